using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// Plays the mixer's output on the sound card through one Raylib audio
/// stream. The mixer renders by the clock once per frame; the samples wait
/// here until the stream asks for its next buffer (about 43 ms of sound),
/// so a late frame costs silence, never a change of timing.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int BufferFrames = 2048;

    /// <summary>More than this much waiting sound (a stalled device) is dropped, oldest first.</summary>
    private const int MaxWaitingFrames = AudioMixer.SampleRate / 2;

    private readonly AudioStream _stream;
    private readonly float[] _waiting = new float[MaxWaitingFrames * AudioMixer.Channels];
    private readonly float[] _chunk = new float[BufferFrames * AudioMixer.Channels];
    private int _start;
    private int _count;
    private bool _disposed;

    private readonly Action<string>? _warn;

    public RaylibAudioDevice(Action<string>? warn = null)
    {
        _warn = warn;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames * 2);
        _stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, AudioMixer.Channels);
        Raylib.PlayAudioStream(_stream);
    }

    public bool IsAvailable => !_disposed;

    public void Output(ReadOnlySpan<float> samples)
    {
        if (_disposed)
        {
            return;
        }
        foreach (var s in samples)
        {
            if (_count == _waiting.Length)
            {
                _start = (_start + 1) % _waiting.Length;
                _count--;
            }
            _waiting[(_start + _count) % _waiting.Length] = s;
            _count++;
        }
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            var n = Math.Min(_count, _chunk.Length);
            for (var i = 0; i < n; i++)
            {
                _chunk[i] = _waiting[(_start + i) % _waiting.Length];
            }
            Array.Clear(_chunk, n, _chunk.Length - n);
            _start = (_start + n) % _waiting.Length;
            _count -= n;
            fixed (float* data = _chunk)
            {
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // Half of the time closing may take: the device itself closes after it (see AudioShutdown).
        var stream = _stream;
        AudioShutdown.Run("the audio stream", () => Raylib.UnloadAudioStream(stream), AudioShutdown.Limit / 2, _warn);
    }
}
