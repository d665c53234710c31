using Platform;

namespace Platform.Tests.Audio;

/// <summary>Sound that arrives while it plays: read at the voice's place, bounded, ended by its decoder.</summary>
public class SoundStreamTests
{
    /// <summary>Stereo sample frames whose value is their own time in seconds.</summary>
    private static float[] Ramp(double fromSeconds, double seconds)
    {
        var frames = (int)(seconds * AudioMixer.SampleRate);
        var samples = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            samples[2 * i] = samples[2 * i + 1] = (float)(fromSeconds + (double)i / AudioMixer.SampleRate);
        }
        return samples;
    }

    private static float Heard(HeadlessHost host)
    {
        var latest = new float[1];
        host.Engine.Audio.ReadLatest(latest);
        return latest[0];
    }

    [Fact]
    public void A_streamed_sound_plays_what_has_arrived_at_its_place_silence_for_what_has_not_and_ends_after_its_end()
    {
        using var host = new HeadlessHost();
        var stream = new SoundStream(AudioMixer.SampleRate, 2, 1.0);
        Assert.True(stream.Append(Ramp(0, 0.5)));
        host.Step();
        var voice = host.Engine.Audio.Start(Sound.FromStream("streamed", stream, 0))!;
        host.Advance(0.25);
        Assert.Equal(0.25, Heard(host), 2);
        Assert.True(stream.IsAhead(0.2));
        Assert.False(stream.IsAhead(0.3));

        // Past what the decoder gave: silence, the place moving on with the clock.
        host.Advance(0.5);
        Assert.Equal(0, Heard(host));
        Assert.Equal(0.75, voice.Seconds, 2);

        // What arrives later is heard at its own place.
        Assert.True(stream.Append(Ramp(0.5, 0.5)));
        host.Advance(0.1);
        Assert.Equal(0.85, Heard(host), 2);
        stream.MarkEnded();
        host.Advance(0.3);
        Assert.Equal(0, Heard(host));
        Assert.True(voice.IsFinished);
    }

    [Fact]
    public void A_full_stream_holds_its_capacity_and_a_closed_one_takes_nothing_more()
    {
        var stream = new SoundStream(AudioMixer.SampleRate, 2, 0.1);
        Assert.True(stream.Append(Ramp(0, 0.1)));
        Assert.Equal(stream.CapacityFrames, stream.PeakHeldFrames);
        stream.Close();
        // Full, it would wait for the mixer; closed, it gives up at once.
        Assert.False(stream.Append(Ramp(0.1, 0.05)));
        Assert.Equal(stream.CapacityFrames, stream.End);
    }
}
