using Platform;

namespace Desktop;

/// <summary>
/// A source opened by <see cref="FfmpegVideoDecoder"/>: its facts are read
/// with ffprobe and one ffmpeg process decodes it (a seek starts a new one
/// at that frame), all off the main thread; the main thread only takes the
/// frame due into the surface's picture, swapping buffers instead of
/// copying them.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    /// <summary>Frames decoded ahead of the clock at most.</summary>
    private const int RingFrames = 4;

    /// <summary>How long the first frame may take before the source counts as failed.</summary>
    private const int FirstFrameSeconds = 30;

    private readonly FfmpegVideoDecoder _owner;
    private readonly VideoLocation _location;
    private readonly IReadOnlyList<string> _tls;
    private readonly MediaTrust? _trust;
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private FrameReader? _reader;
    private volatile VideoFacts? _facts;
    private volatile string? _openError;
    private volatile Sound? _sound;
    private bool _disposed;

    public FfmpegVideoStream(FfmpegVideoDecoder owner, VideoLocation location, MediaTrust? trust)
    {
        _owner = owner;
        _location = location;
        _trust = trust;
        _tls = MediaTrust.OptionsFor(trust, location.Value);
        _ = Task.Run(Open);
    }

    public VideoFacts? Facts => _facts;

    public string? Error => _openError ?? CurrentReader()?.Failure;

    public Sound? Sound => _sound;

    /// <summary>
    /// Opened, and a decoded frame is waiting (or none will come): what a
    /// headless host waits for between frames, at the opening, after a seek
    /// and whenever the surface found no frame due.
    /// </summary>
    public bool IsDone => _opened.Task.IsCompleted && (CurrentReader()?.Ring.IsSettled ?? true);

    public Task Completion => !_opened.Task.IsCompleted ? _opened.Task : CurrentReader()?.Ring.Settled() ?? Task.CompletedTask;

    /// <summary>The id of the decoding process now running, if any (for tests that look for leftovers).</summary>
    public int? ProcessId => CurrentReader() is { HasEnded: false } r ? r.ProcessId : null;

    private void Open()
    {
        try
        {
            if (!_location.IsRemote && !File.Exists(_location.Value))
            {
                _openError = "file not found: " + _location.Value;
                return;
            }
            var facts = MediaProbe.Read(_location.Value, _trust, out var error, _cancel.Token);
            if (facts is null)
            {
                _openError = error ?? "the source could not be read";
                return;
            }
            FrameReader reader;
            lock (_gate)
            {
                if (_disposed)
                {
                    return;
                }
                _facts = facts;
                reader = StartReader(0);
            }
            if (!reader.FirstFrame.Wait(TimeSpan.FromSeconds(FirstFrameSeconds)))
            {
                _openError = $"no frame decoded within {FirstFrameSeconds} s";
                return;
            }
            if (reader.Failure is { } failure)
            {
                _openError = failure;
                return;
            }
            if (facts.HasSound)
            {
                // A file's sound decodes in a moment and is part of preparing; an address's follows in the background.
                if (_location.IsRemote)
                {
                    _ = Task.Run(DecodeSound);
                }
                else
                {
                    DecodeSound();
                }
            }
        }
        catch (Exception ex) when (ex is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _openError = "the decoder could not start: " + ex.Message;
        }
        finally
        {
            _opened.TrySetResult();
        }
    }

    private void DecodeSound()
    {
        var pcm = FfmpegSoundDecoder.DecodeLocation(_location.Value, _tls, out _, _cancel.Token);
        if (pcm is not null && !_cancel.IsCancellationRequested)
        {
            _sound = Platform.Sound.FromSamples("sound of " + Path.GetFileName(_location.Value), pcm.SampleRate, pcm.Channels, pcm.Samples);
        }
    }

    private FrameReader StartReader(long frame, FrameReader? replaced = null)
    {
        var f = _facts!;
        var reader = FrameReader.Start(_location.Value, _tls, f.Width, f.Height, f.FrameRate, frame, RingFrames);
        if (replaced is not null)
        {
            reader.Ring.Adopt(replaced.Ring.TakeBuffers());
        }
        _reader = reader;
        return reader;
    }

    private FrameReader? CurrentReader()
    {
        lock (_gate)
        {
            return _reader;
        }
    }

    public void Seek(long frame)
    {
        lock (_gate)
        {
            if (_disposed || _facts is null)
            {
                return;
            }
            // A reader that starts at this very frame and has given nothing yet is already where it should be.
            if (_reader is { } r && r.StartIndex == frame && r.Failure is null && r.Ring.Count == r.FramesRead)
            {
                return;
            }
            var replaced = _reader;
            replaced?.Stop();
            StartReader(frame, replaced);
        }
    }

    public bool TryTakeFrame(long frame, Picture into, out long shown)
    {
        shown = -1;
        var reader = CurrentReader();
        if (reader?.Ring.TakeDue(frame) is not { } taken)
        {
            return false;
        }
        var facts = _facts!;
        if (into.Width != facts.Width || into.Height != facts.Height)
        {
            reader.Ring.Return(taken.Pixels);
            return false;
        }
        if (into.ExchangeDeferred(new YuvFrame(taken.Pixels, facts.Width, facts.Height)) is YuvFrame old)
        {
            reader.Ring.Return(old.Data);
        }
        shown = taken.Index;
        return true;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _cancel.Cancel();
            _reader?.Stop();
            _reader = null;
        }
        _owner.Forget(this);
    }
}
