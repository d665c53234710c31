namespace Platform;

/// <summary>One sound being played by the mixer: its position, volume and switches.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(Sound sound, float volume, bool loop)
    {
        Sound = sound;
        Volume = volume;
        Loop = loop;
    }

    public Sound Sound { get; }

    public float Volume { get; set; }

    public bool Loop { get; set; }

    /// <summary>Paused voices keep their place and add nothing.</summary>
    public bool IsPaused { get; set; }

    /// <summary>How fast the sound is read (1 = its own rate).</summary>
    public float Speed { get; set; } = 1;

    /// <summary>The place in the sound, in its sample frames.</summary>
    public double Frame { get; set; }

    /// <summary>Ended (at its end without looping, or stopped); the mixer drops it.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The place in the sound, in seconds.</summary>
    public double Seconds
    {
        get => Sound.SampleRate > 0 ? Frame / Sound.SampleRate : 0;
        set => Frame = Math.Max(0, value) * Sound.SampleRate;
    }

    public void Stop() => IsFinished = true;

    /// <summary>Adds this voice to <paramref name="output"/> (stereo, interleaved) and moves on.</summary>
    internal void MixInto(Span<float> output, int outputRate)
    {
        if (IsFinished || IsPaused)
        {
            return;
        }
        if (Sound.Stream is { } stream)
        {
            var frame = Frame;
            IsFinished = !stream.MixInto(ref frame, (double)stream.SampleRate / outputRate * Speed, Volume, output);
            Frame = frame;
            return;
        }
        if (Sound.Samples is not { } samples)
        {
            return;
        }
        var count = Sound.FrameCount;
        if (count == 0)
        {
            IsFinished = true;
            return;
        }
        var channels = Sound.Channels;
        var step = (double)Sound.SampleRate / outputRate * Speed;
        var frames = output.Length / AudioMixer.Channels;
        for (var i = 0; i < frames; i++)
        {
            if (Frame >= count)
            {
                if (!Loop)
                {
                    IsFinished = true;
                    return;
                }
                Frame %= count;
            }
            var at = (long)Frame;
            var next = at + 1 < count ? at + 1 : (Loop ? 0 : at);
            var t = (float)(Frame - at);
            var left = Lerp(samples[at * channels], samples[next * channels], t);
            var right = channels == 2 ? Lerp(samples[at * channels + 1], samples[next * channels + 1], t) : left;
            output[i * 2] += left * Volume;
            output[i * 2 + 1] += right * Volume;
            Frame += step;
        }
    }

    /// <summary>Moves on without adding anything (time the mixer skipped).</summary>
    internal void Skip(long outputFrames, int outputRate)
    {
        if (IsFinished || IsPaused)
        {
            return;
        }
        if (Sound.Stream is { } stream)
        {
            Frame += outputFrames * (double)Sound.SampleRate / outputRate * Speed;
            IsFinished = !stream.Skip(Frame);
            return;
        }
        if (Sound.FrameCount == 0)
        {
            return;
        }
        Frame += outputFrames * (double)Sound.SampleRate / outputRate * Speed;
        if (Frame >= Sound.FrameCount)
        {
            if (Loop)
            {
                Frame %= Sound.FrameCount;
            }
            else
            {
                IsFinished = true;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
