/*
 * Plays generated sounds through a player in a headless engine and checks what the mixer produced.
 * Stepping or advancing the host moves the mix forward, so a test must run frames after each
 * change before it reads the spectrum, the latest samples or the voice list. Known waves make the
 * expected numbers exact: a sine for pitch and timing, a constant level for volume.
 */
using Platform;

namespace Platform.Tests.Audio;

public class AudioTests
{
    private static Sound Sine(double frequency, float amplitude, double seconds, int rate = AudioMixer.SampleRate)
    {
        // The cast drops a fraction of a sample, so the sound can be up to one sample shorter than
        // asked.
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = amplitude * (float)Math.Sin(2 * Math.PI * frequency * i / rate);
        }
        return Sound.FromSamples("sine", rate, 1, samples);
    }

    /// <summary>
    /// Bin k completes exactly k cycles in 512 samples, 10 for the first case, so its energy stays
    /// in one bin. A frequency between two bins would spread and fail the leak check.
    /// </summary>
    [Theory]
    [InlineData(10, 0.5f)]
    [InlineData(100, 1.0f)]
    [InlineData(37, 0.25f)]
    public void The_spectrum_of_a_bin_centred_sine_peaks_in_its_bin_with_its_amplitude(int bin, float amplitude)
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Music").AddComponent<AudioPlayer>();
        // Bin k of 256 is k × rate / 512.
        player.Clip = Sine(bin * (double)AudioMixer.SampleRate / 512, amplitude, 2);
        host.Step();
        player.Play();
        host.Step(30);

        var magnitudes = new float[256];
        host.Engine.Audio.GetSpectrum(magnitudes);
        var peak = Array.IndexOf(magnitudes, magnitudes.Max());
        Assert.Equal(bin, peak);
        Assert.Equal(amplitude, magnitudes[bin], 3);
        Assert.All(magnitudes.Where((_, k) => k != bin), m => Assert.True(m < 1e-3, $"leak {m}"));
    }

    /// <summary>
    /// Position is compared to two decimals because time moves in whole frames.
    /// </summary>
    [Fact]
    public void Without_a_sound_card_a_player_keeps_its_timing_and_ends_with_its_clip()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Music").AddComponent<AudioPlayer>();
        player.Clip = Sine(440, 0.5f, 1.0);
        host.Step();
        player.Play();
        host.Advance(0.5);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Position, 2);
        player.Pause();
        host.Advance(0.25);
        Assert.Equal((false, 0.5), (player.IsPlaying, Math.Round(player.Position, 2)));
        player.Play();                               // goes on from where it paused
        // 0.5 s played plus 0.6 s passes the end of the 1 s clip; the 0.25 s spent paused does not
        // count.
        host.Advance(0.6);
        Assert.False(player.IsPlaying);
        player.Loop = true;
        player.Play();
        // The clip had ended, so it plays from the start: 1.5 s of a looping 1 s clip leaves the
        // position at 0.5.
        host.Advance(1.5);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.5, player.Position, 2);
        // The silent device is still fed mixed frames, which is how time passes without a card.
        Assert.True(((SilentAudioDevice)host.Engine.Services.Get<IAudioDevice>()).FramesReceived > 0);
    }

    [Fact]
    public void A_one_off_play_sounds_over_the_clip_without_stopping_it_and_stop_ends_both()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Music").AddComponent<AudioPlayer>();
        player.Clip = Sine(440, 0.25f, 2.0);
        host.Step();
        player.Play();
        host.Advance(0.2);
        player.PlayOnce(Sine(880, 0.25f, 0.1));
        // One voice is the clip, the other the one-off.
        Assert.Equal(2, host.Engine.Audio.Voices.Count);
        host.Advance(0.2);
        Assert.Single(host.Engine.Audio.Voices);     // the one-off ended by itself
        Assert.True(player.IsPlaying);
        Assert.Equal(0.4, player.Position, 2);
        // At 1 s long this one-off could not have ended by itself after one step, so the empty
        // voice list is due to Stop.
        player.PlayOnce(Sine(880, 0.25f, 1.0));
        player.Stop();
        host.Step();
        Assert.Empty(host.Engine.Audio.Voices);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Volume_scales_what_is_mixed_and_a_switched_off_player_is_silent()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Music").AddComponent<AudioPlayer>();
        // Each sample is 1, so the mixed value equals the volume itself.
        player.Clip = Sound.FromSamples("dc", AudioMixer.SampleRate, 1, Enumerable.Repeat(1f, AudioMixer.SampleRate).ToArray());
        player.Volume = 0.5f;
        host.Step();
        player.Play();
        host.Step(3);
        var latest = new float[64];
        host.Engine.Audio.ReadLatest(latest);
        Assert.All(latest, s => Assert.Equal(0.5f, s, 4));
        player.IsEnabled = false;
        host.Step(3);
        host.Engine.Audio.ReadLatest(latest);
        Assert.All(latest, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_packaged_sound_that_cannot_be_decoded_is_logged_and_not_played()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Music").AddComponent<AudioPlayer>();
        // Only the name and path are given here; the failure shows when Play is called, as a
        // warning and a player that stays stopped.
        player.Clip = Sound.FromFile("Sons/clique", "/nowhere/clique.wav");
        host.Step();
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Contains(host.LogCapture.Lines(LogLevel.Warning), e => e.Contains("Sons/clique") && e.Contains("No sound decoder"));
    }
}
