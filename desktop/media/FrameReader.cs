using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// One ffmpeg process decoding a source from one frame on, as raw YUV
/// through its output pipe, read on a background thread into YUV frames in
/// a <see cref="FrameRing"/>. Stopping closes the ring and ends the process
/// through its own handle.
/// </summary>
internal sealed partial class FrameReader
{
    private readonly Process _process;
    private readonly StderrTail _errors;
    private readonly TaskCompletionSource _firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _stopped;
    private long _read;
    // Both are written on the reading thread and read on the frame thread.
    private volatile string? _failure;
    private volatile bool _ended;

    private FrameReader(Process process, StderrTail errors, FrameRing ring, long startIndex)
    {
        _process = process;
        _errors = errors;
        Ring = ring;
        StartIndex = startIndex;
    }

    public FrameRing Ring { get; }

    public long StartIndex { get; }

    /// <summary>Frames read from the pipe so far.</summary>
    public long FramesRead => Interlocked.Read(ref _read);

    /// <summary>Completes at the first frame, or when the process ends without one.</summary>
    public Task FirstFrame => _firstFrame.Task;

    /// <summary>Why decoding failed (set when ffmpeg ended with an error before we stopped it).</summary>
    public string? Failure => _failure;

    /// <summary>The reading thread is done; <see cref="Failure"/> is final from then on.</summary>
    public bool HasEnded => _ended;

    public int ProcessId => _process.Id;

    public static FrameReader Start(string location, IReadOnlyList<string> tlsOptions, int width, int height, double frameRate, long startIndex, int ringFrames)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        args.AddRange(FfmpegInputPolicy.Whitelists(location, MediaInputKind.Clip));
        args.AddRange(tlsOptions);
        if (location.Contains("://", StringComparison.Ordinal))
        {
            args.AddRange(["-rw_timeout", "15000000"]);
        }
        if (startIndex > 0)
        {
            args.AddRange(["-ss", (startIndex / frameRate).ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        args.AddRange(["-threads", DecodingThreads(width, height).ToString(CultureInfo.InvariantCulture)]);
        // Planar YUV 4:2:0 crosses the pipe (under half of RGBA's bytes) and stays so up to the GPU, see YuvFrame.
        args.AddRange(["-i", location, "-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{width}x{height}", "pipe:1"]);
        var process = MediaProcess.Start("ffmpeg", args, out var errors, DecoderEnvironment);
        var reader = new FrameReader(process, errors, new FrameRing(ringFrames, Yuv420Converter.FrameBytes(width, height)), startIndex);
        var thread = new Thread(reader.ReadAll) { IsBackground = true, Name = "ffmpeg frames" };
        thread.Start();
        return reader;
    }

    /// <summary>
    /// Threads decoding in parallel: each holds frames of its own, so every thread past those needed
    /// to keep ahead of real time (with room for a busy machine) only costs memory. One thread decodes
    /// about two megapixels at 30 frames/s here; a 3840×1920 frame is seven.
    /// </summary>
    internal static int DecodingThreads(int width, int height) => (long)width * height > 4_000_000 ? 3 : 2;

    /// <summary>
    /// One malloc arena for the decoder: with one per thread, each keeps the frame-sized blocks its
    /// thread freed, and a 3840×1920 decoder grows to three times the memory for nothing.
    /// </summary>
    private static readonly Dictionary<string, string> DecoderEnvironment = new() { ["MALLOC_ARENA_MAX"] = "1" };

    private void ReadAll()
    {
        var output = _process.StandardOutput.BaseStream;
        WidenPipe(output);
        try
        {
            // Frames stay YUV: the window turns them into RGBA on the GPU, and
            // a reader of the pixels on the CPU only when it asks (see YuvFrame).
            while (!_stopped)
            {
                var frame = Ring.Rent();
                var got = output.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false);
                if (got < frame.Length || !Hand(frame))
                {
                    Ring.Return(frame);
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        try
        {
            if (!_stopped && _process.WaitForExit(5000) && _process.ExitCode != 0)
            {
                _failure = _errors.Text($"ffmpeg ended with code {_process.ExitCode}");
            }
        }
        catch (InvalidOperationException)
        {
        }
        if (!_stopped && FramesRead == 0 && _failure is null)
        {
            _failure = _errors.Text("the source gave no frames");
        }
        _ended = true;
        Ring.MarkEnded();
        _firstFrame.TrySetResult();
    }

    /// <summary>Puts the frame into the ring (waiting while it is full); false when the ring is closed.</summary>
    private bool Hand(byte[] frame)
    {
        if (_stopped || !Ring.Add(StartIndex + FramesRead, frame))
        {
            return false;
        }
        Interlocked.Increment(ref _read);
        _firstFrame.TrySetResult();
        return true;
    }

    /// <summary>
    /// A frame is megabytes; through the pipe's default 64 KB that is a
    /// hundred hand-overs between ffmpeg and us per frame. A wider pipe
    /// (as wide as the system allows, up to 1 MB) takes far fewer.
    /// </summary>
    private static void WidenPipe(Stream output)
    {
        if (output is PipeStream pipe && OperatingSystem.IsLinux())
        {
            var handle = pipe.SafePipeHandle.DangerousGetHandle();
            _ = fcntl((int)handle, SetPipeSize, 1 << 20);
        }
    }

    private const int SetPipeSize = 1031; // F_SETPIPE_SZ

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int command, int argument);

    public void Stop()
    {
        _stopped = true;
        Ring.Close();
        MediaProcess.End(_process);
        _firstFrame.TrySetResult();
    }
}
