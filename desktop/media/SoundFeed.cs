using Platform;

namespace Desktop;

/// <summary>
/// Reads a decoder's sound from its FIFO into a bounded <see cref="SoundStream"/> on a thread of its
/// own ("ffmpeg sound"), chunk by chunk, as the decoder gives it; while the window is full the
/// decoder waits.
/// </summary>
internal sealed class SoundFeed
{
    /// <summary>Seconds of sound held at most, whatever the clip's length.</summary>
    public const double HeldSeconds = 4;

    private readonly string _pipe;
    private volatile bool _stopped;

    public SoundFeed(string pipe, double startSeconds, string name)
    {
        _pipe = pipe;
        Stream = new SoundStream(AudioMixer.SampleRate, AudioMixer.Channels, HeldSeconds);
        Sound = Sound.FromStream(name, Stream, startSeconds);
        new Thread(ReadAll) { IsBackground = true, Name = "ffmpeg sound" }.Start();
    }

    public SoundStream Stream { get; }

    public Sound Sound { get; }

    private void ReadAll()
    {
        try
        {
            using var input = new FileStream(_pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var bytes = new byte[16384];
            var samples = new float[bytes.Length / sizeof(float)];
            var held = 0;
            while (!_stopped)
            {
                var got = input.Read(bytes, held, bytes.Length - held);
                if (got <= 0)
                {
                    break;
                }
                held += got;
                var whole = held / (sizeof(float) * AudioMixer.Channels) * sizeof(float) * AudioMixer.Channels;
                Buffer.BlockCopy(bytes, 0, samples, 0, whole);
                if (!Stream.Append(samples.AsSpan(0, whole / sizeof(float))))
                {
                    break;
                }
                Buffer.BlockCopy(bytes, whole, bytes, 0, held - whole);
                held -= whole;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        finally
        {
            Stream.MarkEnded();
            DecoderLaunch.RemoveSoundPipe(_pipe);
        }
    }

    /// <summary>Stops reading; a reader still waiting for the decoder to open the pipe is woken.</summary>
    public void Stop()
    {
        _stopped = true;
        Stream.Close();
        DecoderLaunch.WakeSoundPipe(_pipe);
    }
}
