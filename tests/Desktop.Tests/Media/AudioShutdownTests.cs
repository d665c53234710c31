namespace Desktop.Tests.Media;

public sealed class AudioShutdownTests
{
    /// <summary>
    /// A closing step left behind is still inside the sound library: a later step must not run beside it
    /// and no new device may open until it ends (the window tests' process crashed in the sound library
    /// when the next window opened its device while the last one was still closing).
    /// </summary>
    [Fact]
    public void A_step_left_behind_keeps_later_steps_out_of_the_sound_library_until_it_ends()
    {
        using var stuck = new ManualResetEventSlim();
        var warnings = new List<string>();

        Assert.False(AudioShutdown.Run("the audio stream", () => stuck.Wait(), TimeSpan.Zero, warnings.Add));
        Assert.True(AudioShutdown.LibraryBusy);
        var ran = false;
        Assert.False(AudioShutdown.Run("the audio device", () => ran = true, TimeSpan.FromSeconds(30), warnings.Add));
        Assert.False(ran);

        stuck.Set();
        Assert.True(SpinWait.SpinUntil(() => !AudioShutdown.LibraryBusy, TimeSpan.FromSeconds(30)));
        Assert.True(AudioShutdown.Run("the audio device", () => ran = true, TimeSpan.FromSeconds(30), warnings.Add));
        Assert.True(ran);
        Assert.Equal(2, warnings.Count);
    }
}
