namespace Platform;

/// <summary>
/// Sound that arrives while it plays (a video's track read by its decoder):
/// a bounded window of sample frames, numbered from the first one the
/// decoder gave. The decoder appends on its own thread; the mixer reads at a
/// voice's place and lets go of what it passed. The window never holds more
/// than its capacity: when the reader falls that far behind (nobody plays
/// the sound), the decoder waits, so the sound is never read further ahead
/// than that (ffmpeg then waits too, and the picture with it, as it would
/// for a frame nobody takes).
/// </summary>
public sealed class SoundStream
{
    private readonly float[] _ring;
    private readonly int _capacity;
    private long _start;
    private long _end;
    private long _peak;
    private bool _ended;
    private bool _closed;
    private long _awaited = long.MaxValue;
    private TaskCompletionSource? _arrival;

    /// <param name="seconds">How much sound is held at most.</param>
    public SoundStream(int sampleRate, int channels, double seconds)
    {
        SampleRate = sampleRate;
        Channels = channels;
        _capacity = Math.Max(1, (int)(seconds * sampleRate));
        _ring = new float[_capacity * channels];
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>The most sample frames this stream can hold.</summary>
    public int CapacityFrames => _capacity;

    /// <summary>The most sample frames it held at once so far.</summary>
    public long PeakHeldFrames
    {
        get
        {
            lock (_ring)
            {
                return _peak;
            }
        }
    }

    /// <summary>Sample frames given so far (the number after the newest).</summary>
    public long End
    {
        get
        {
            lock (_ring)
            {
                return _end;
            }
        }
    }

    /// <summary>The decoder gave its last frame.</summary>
    public bool HasEnded
    {
        get
        {
            lock (_ring)
            {
                return _ended;
            }
        }
    }

    /// <summary>
    /// Adds whole sample frames (channels interleaved), waiting while the window is full; false when
    /// the stream was closed meanwhile.
    /// </summary>
    public bool Append(ReadOnlySpan<float> samples)
    {
        var frames = samples.Length / Channels;
        lock (_ring)
        {
            for (var i = 0; i < frames; i++)
            {
                while (_end - _start >= _capacity && !_closed)
                {
                    Monitor.Wait(_ring);
                }
                if (_closed)
                {
                    return false;
                }
                var at = (int)(_end % _capacity) * Channels;
                samples.Slice(i * Channels, Channels).CopyTo(_ring.AsSpan(at, Channels));
                _end++;
                _peak = Math.Max(_peak, _end - _start);
            }
            if (_end >= _awaited)
            {
                Arrived();
            }
            return true;
        }
    }

    /// <summary>Wakes and stops a decoder waiting for room; nothing more is taken.</summary>
    public void Close()
    {
        lock (_ring)
        {
            _closed = true;
            Monitor.PulseAll(_ring);
        }
    }

    public void MarkEnded()
    {
        lock (_ring)
        {
            _ended = true;
            Arrived();
        }
    }

    /// <summary>
    /// Whether the sound reaches <paramref name="seconds"/> past the place last read (or has ended):
    /// what a headless host waits for, as it waits for a frame, so the mixer never outruns the decoder.
    /// </summary>
    public bool IsAhead(double seconds)
    {
        lock (_ring)
        {
            return _ended || _end >= _start + (long)(seconds * SampleRate);
        }
    }

    /// <summary>Completes once <see cref="IsAhead"/> holds.</summary>
    public Task Ahead(double seconds)
    {
        lock (_ring)
        {
            if (_ended || _end >= _start + (long)(seconds * SampleRate))
            {
                return Task.CompletedTask;
            }
            _awaited = _start + (long)(seconds * SampleRate);
            _arrival ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _arrival.Task;
        }
    }

    private void Arrived()
    {
        _awaited = long.MaxValue;
        _arrival?.TrySetResult();
        _arrival = null;
    }

    /// <summary>
    /// Adds the sound from <paramref name="frame"/> on into <paramref name="output"/> (stereo,
    /// interleaved), moving <paramref name="frame"/> by <paramref name="step"/> per output frame,
    /// and lets go of what lies behind it. Frames not given yet or dropped are silence. False once
    /// the stream has ended and <paramref name="frame"/> is past its last frame.
    /// </summary>
    internal bool MixInto(ref double frame, double step, float volume, Span<float> output)
    {
        lock (_ring)
        {
            var frames = output.Length / AudioMixer.Channels;
            for (var i = 0; i < frames; i++)
            {
                var at = (long)frame;
                if (at >= _start && at < _end)
                {
                    var next = at + 1 < _end ? at + 1 : at;
                    var t = (float)(frame - at);
                    var a = (int)(at % _capacity) * Channels;
                    var b = (int)(next % _capacity) * Channels;
                    var left = _ring[a] + (_ring[b] - _ring[a]) * t;
                    var right = Channels == 2 ? _ring[a + 1] + (_ring[b + 1] - _ring[a + 1]) * t : left;
                    output[i * 2] += left * volume;
                    output[i * 2 + 1] += right * volume;
                }
                else if (_ended && at >= _end)
                {
                    return false;
                }
                frame += step;
            }
            LetGo(frame);
            return !(_ended && (long)frame >= _end);
        }
    }

    /// <summary>Lets go of what lies behind <paramref name="frame"/> (time the mixer skipped).</summary>
    internal bool Skip(double frame)
    {
        lock (_ring)
        {
            LetGo(frame);
            return !(_ended && (long)frame >= _end);
        }
    }

    private void LetGo(double frame)
    {
        var start = Math.Clamp((long)frame, _start, _end);
        if (start != _start)
        {
            _start = start;
            Monitor.PulseAll(_ring);
        }
    }
}
