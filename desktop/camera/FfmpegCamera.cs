using System.Diagnostics;
using System.Globalization;
using Platform;

namespace Desktop;

/// <summary>
/// One camera read through ffmpeg: its size is asked of ffprobe, then one
/// ffmpeg process writes RGBA frames to its pipe, which a background thread
/// reads, turns into camera frames (the grey tracking copy included) and
/// puts into a one-slot hand-over where the newest frame wins. A file plays
/// at its own rate, from the start again at its end, as footage standing in
/// for a camera. The process ending by itself, or no picture for a few
/// seconds, is the camera's <see cref="Error"/>. As background work it is
/// done while a frame waits or the camera failed, so a headless host
/// waits for the next picture between frames.
/// </summary>
internal sealed class FfmpegCamera : ICameraSource, ISettlingWork
{
    /// <summary>Display pictures wider than this are scaled down by ffmpeg (a phone screen shows no more).</summary>
    private const int DisplayLimitWidth = 1280;

    /// <summary>How long the first picture may take (a device's start, a server's answer).</summary>
    private static readonly TimeSpan FirstFrameLimit = TimeSpan.FromSeconds(20);

    /// <summary>How long a running camera may go without a picture before it counts as gone.</summary>
    private static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(5);

    private readonly FfmpegCameraOpener _owner;
    private readonly MediaTrust? _trust;
    private readonly CameraFrameRing _latest = new();
    private readonly Stopwatch _sinceFrame = Stopwatch.StartNew();
    private readonly object _gate = new();
    private Process? _process;
    private StderrTail? _errors;
    private volatile string? _error;
    private volatile bool _stopped;
    private long _frames;

    public FfmpegCamera(FfmpegCameraOpener owner, string source, MediaTrust? trust)
    {
        _owner = owner;
        _trust = trust;
        Source = source;
        if (CameraSources.Kind(source, out var refusal) is not { } kind)
        {
            _error = refusal;
            return;
        }
        Kind = kind;
        var thread = new Thread(Run) { IsBackground = true, Name = "camera " + source };
        thread.Start();
    }

    public string Source { get; }

    internal CameraSourceKind Kind { get; }

    public string? Error
    {
        get
        {
            if (_error is null && !_stopped)
            {
                var limit = Interlocked.Read(ref _frames) == 0 ? FirstFrameLimit : StallLimit;
                if (_sinceFrame.Elapsed > limit)
                {
                    Fail($"no picture for {limit.TotalSeconds:0} s");
                }
            }
            return _error;
        }
    }

    /// <summary>The decoding process while it runs (tests end it to play an unplugged camera).</summary>
    public int? ProcessId
    {
        get
        {
            lock (_gate)
            {
                try
                {
                    return _process is { HasExited: false } p ? p.Id : null;
                }
                catch (InvalidOperationException)
                {
                    return null;
                }
            }
        }
    }

    /// <summary>Frames read so far.</summary>
    public long FramesRead => Interlocked.Read(ref _frames);

    private readonly long[] _arrivals = new long[16];

    /// <summary>When frame <paramref name="index"/> was read from the pipe (a <see cref="Stopwatch"/> timestamp; 0 when long gone), for latency figures.</summary>
    public long ArrivalOf(long index)
    {
        lock (_arrivals)
        {
            return index >= 0 && index > Interlocked.Read(ref _frames) - _arrivals.Length ? _arrivals[index % _arrivals.Length] : 0;
        }
    }

    public CameraFrame? TakeLatest() => _error is null ? _latest.Take() : null;

    private TaskCompletionSource? _next;

    public bool IsDone => _error is not null || _stopped || _latest.IsWaiting;

    public Task Completion
    {
        get
        {
            lock (_gate)
            {
                if (IsDone)
                {
                    return Task.CompletedTask;
                }
                _next ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return _next.Task;
            }
        }
    }

    private void Settle()
    {
        TaskCompletionSource? next;
        lock (_gate)
        {
            next = _next;
            _next = null;
        }
        next?.TrySetResult();
    }

    private void Run()
    {
        try
        {
            var size = ProbeSize();
            if (size is not { } s)
            {
                return;
            }
            var (width, height) = DisplaySize(s.Width, s.Height);
            var process = MediaProcess.Start("ffmpeg", DecodeArguments(width, height), out var errors);
            lock (_gate)
            {
                if (_stopped)
                {
                    MediaProcess.End(process);
                    return;
                }
                _process = process;
                _errors = errors;
            }
            Read(process, width, height);
        }
        catch (Exception ex) when (ex is IOException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Fail("the camera could not be read: " + ex.Message);
        }
    }

    private (int Width, int Height)? ProbeSize()
    {
        var args = new List<string> { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0" };
        args.AddRange(InputArguments(forProbe: true));
        var output = MediaProcess.Run("ffprobe", args, o => new StreamReader(o).ReadToEnd(), CancellationToken.None, out var error);
        if (output is null)
        {
            Fail(error ?? "the camera could not be opened");
            return null;
        }
        var parts = output.Trim().Split('\n')[0].Split(',');
        if (parts.Length >= 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
        {
            return (w, h);
        }
        Fail("the source gives no picture size");
        return null;
    }

    internal static (int Width, int Height) DisplaySize(int width, int height)
    {
        if (width <= DisplayLimitWidth)
        {
            return (width, height);
        }
        // Even sizes keep every pixel format ffmpeg might pass through on the way.
        var h = (int)Math.Round(height * (double)DisplayLimitWidth / width / 2) * 2;
        return (DisplayLimitWidth, Math.Max(2, h));
    }

    private List<string> InputArguments(bool forProbe)
    {
        var args = new List<string>();
        switch (Kind)
        {
            case CameraSourceKind.Device:
                args.AddRange(["-f", "v4l2"]);
                break;
            case CameraSourceKind.Address:
                args.AddRange(FfmpegInputPolicy.Arguments(Source, MediaInputKind.Footage, _trust));
                args.AddRange(["-rw_timeout", "15000000"]);
                if (!forProbe && Source.StartsWith("http", StringComparison.OrdinalIgnoreCase))
                {
                    args.Add("-re"); // a clip on a server plays at its own rate, as a camera would
                }
                break;
            case CameraSourceKind.File:
                args.AddRange(FfmpegInputPolicy.Whitelists(Source, MediaInputKind.Footage));
                if (!forProbe)
                {
                    args.AddRange(["-re", "-stream_loop", "-1"]);
                }
                break;
        }
        args.AddRange(["-i", Source]);
        return args;
    }

    private List<string> DecodeArguments(int width, int height)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        if (Kind == CameraSourceKind.Device)
        {
            args.AddRange(["-fflags", "nobuffer"]);
        }
        args.AddRange(InputArguments(forProbe: false));
        args.AddRange(["-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "pipe:1"]);
        return args;
    }

    private void Read(Process process, int width, int height)
    {
        var output = process.StandardOutput.BaseStream;
        var bytes = width * height * 4;
        var (trackWidth, trackHeight) = CameraFrames.TrackSize(width, height);
        try
        {
            while (!_stopped)
            {
                // Into the ring's buffers for the camera: the same three sets go round, nothing is allocated per frame.
                var (rgba, grey) = _latest.Writable(bytes, trackWidth * trackHeight);
                if (output.ReadAtLeast(rgba, bytes, throwOnEndOfStream: false) < bytes)
                {
                    break;
                }
                var index = Interlocked.Read(ref _frames);
                var arrived = Stopwatch.GetTimestamp();
                var frame = CameraFrames.FromRgba(index, width, height, rgba, (double)arrived / Stopwatch.Frequency, grey);
                lock (_arrivals)
                {
                    _arrivals[index % _arrivals.Length] = arrived;
                }
                _latest.Put(frame);
                Interlocked.Increment(ref _frames);
                _sinceFrame.Restart();
                Settle();
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        if (!_stopped)
        {
            var code = process.WaitForExit(2000) ? process.ExitCode.ToString(CultureInfo.InvariantCulture) : "none";
            Fail(_errors?.Text("the camera stopped giving pictures (ffmpeg ended, code " + code + ")") ?? "the camera stopped giving pictures");
        }
    }

    private void Fail(string reason)
    {
        if (!_stopped)
        {
            _error ??= reason;
        }
        Settle();
    }

    public void Dispose()
    {
        Process? process;
        lock (_gate)
        {
            if (_stopped)
            {
                return;
            }
            _stopped = true;
            process = _process;
            _process = null;
        }
        if (process is not null)
        {
            MediaProcess.End(process);
        }
        Settle();
        _owner.Forget(this);
    }
}
