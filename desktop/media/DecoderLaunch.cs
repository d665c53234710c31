using System.Globalization;
using System.Runtime.InteropServices;
using Platform;

namespace Desktop;

/// <summary>
/// The one way a source is decoded: one ffmpeg process reads it once and gives its facts (on its
/// error stream, see <see cref="SourceHeader"/>), its frames (raw YUV on its output pipe) and its
/// sound (48 kHz stereo floats into a FIFO of its own). A looping source loops inside the process,
/// a seek starts another one at the seek point.
/// </summary>
internal static partial class DecoderLaunch
{
    /// <summary>One started decoder: the process, what it said so far, and where its sound comes.</summary>
    /// <param name="Cut">How the frames are cut to a view, when they are (see <see cref="PanoramaCut"/>).</param>
    public sealed record Run(System.Diagnostics.Process Process, StderrTail Errors, SourceHeader Header, SoundFeed? Sound, PanoramaCut? Cut = null);

    /// <param name="startSeconds">Where in the clip the reading starts.</param>
    /// <param name="looping">Read round and round, the frames and sound numbered on across each turn.</param>
    /// <param name="threads">Decoding threads; 0 lets ffmpeg take all it wants.</param>
    /// <param name="frameArea">The most pixels a frame is given (scaled down in ffmpeg, proportions kept); null for the source's own size.</param>
    /// <param name="cut">Frames cut to a view of a panorama instead of whole, the band first at <paramref name="cutLeft"/>; moved through <see cref="Steer"/>.</param>
    public static Run Start(string location, MediaTrust? trust, double startSeconds, bool looping, bool withSound, int threads, int? frameArea = null, PanoramaCut? cut = null, int cutLeft = 0)
    {
        var pipe = withSound ? MakeSoundPipe() : null;
        try
        {
            // ffmpeg opens its outputs before it says anything of the input: the pipe is read from the start.
            var sound = pipe is null ? null : new SoundFeed(pipe, startSeconds, "sound of " + Path.GetFileName(location));
            return Launch(location, trust, startSeconds, looping, pipe, threads, frameArea, sound, cut, cutLeft);
        }
        catch
        {
            if (pipe is not null)
            {
                WakeSoundPipe(pipe);
                RemoveSoundPipe(pipe);
            }
            throw;
        }
    }

    private static Run Launch(string location, MediaTrust? trust, double startSeconds, bool looping, string? pipe, int threads, int? frameArea, SoundFeed? sound, PanoramaCut? cut, int cutLeft)
    {
        var header = new SourceHeader();
        // A cut decoder reads its commands (and nothing else: only we hold its input) from its input pipe.
        var args = new List<string> { "-hide_banner", "-nostats", "-v", "info" };
        if (cut is null)
        {
            args.Insert(0, "-nostdin");
        }
        if (looping)
        {
            args.AddRange(["-stream_loop", "-1"]);
        }
        if (startSeconds > 0)
        {
            args.AddRange(["-ss", startSeconds.ToString("0.######", CultureInfo.InvariantCulture)]);
        }
        args.AddRange(["-threads", threads.ToString(CultureInfo.InvariantCulture)]);
        args.AddRange(MediaInput.Arguments(location, trust));
        // YUV 4:2:0 as NV12 crosses the pipe (under half of RGBA's bytes) and stays so up to the GPU, see YuvFrame.
        // Every decoded frame goes out once: the frame count of a turn is the clip's own, so turns never drift.
        if (cut is not null)
        {
            args.AddRange(["-filter_complex", cut.Graph(cutLeft), "-map", "[cut]"]);
        }
        else
        {
            args.Add("-map");
            args.Add("0:v:0");
            if (frameArea is int area && area > 0)
            {
                args.AddRange(["-vf", ScaleFilter(area)]);
            }
        }
        args.AddRange(["-an", "-sn", "-fps_mode", "passthrough", "-f", "rawvideo", "-pix_fmt", "nv12", "pipe:1"]);
        if (pipe is not null)
        {
            args.AddRange(["-map", "0:a:0", "-vn", "-sn", "-f", "f32le", "-ac", AudioMixer.Channels.ToString(CultureInfo.InvariantCulture),
                "-ar", AudioMixer.SampleRate.ToString(CultureInfo.InvariantCulture), "-y", "file:" + pipe]);
        }
        var process = MediaProcess.Start("ffmpeg", args, out var errors, DecoderEnvironment, commands: cut is not null, lines: line =>
        {
            header.Add(line);
            if (line is null)
            {
                // The process is ending: a sound reader still waiting for it to open the pipe is let go.
                sound?.Stop();
            }
        });
        return new Run(process, errors, header, sound, cut);
    }

    /// <summary>Moves the band of a cut decoder to start at <paramref name="left"/>; false when the decoder no longer listens.</summary>
    public static bool Steer(Run run, int left)
    {
        if (run.Cut is not { } cut)
        {
            return false;
        }
        try
        {
            var input = run.Process.StandardInput;
            input.Write(cut.Command(left));
            input.Flush();
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Scales a frame of more than <paramref name="area"/> pixels down to about that many, its
    /// proportions kept and both sides even (NV12 halves them); a smaller frame stays as it is.
    /// The size ffmpeg settles on is read back from what it says of its output (see <see cref="SourceHeader.FrameSize"/>).
    /// </summary>
    internal static string ScaleFilter(int area)
    {
        var a = area.ToString(CultureInfo.InvariantCulture);
        return $"scale=w='min(iw,sqrt({a}*iw/ih))':h='min(ih,sqrt({a}*ih/iw))':force_original_aspect_ratio=decrease:force_divisible_by=2";
    }

    /// <summary>
    /// Threads decoding in parallel while playing: each holds frames of its own, so every thread past
    /// those needed to keep ahead of real time (with room for a busy machine) only costs memory. One
    /// thread decodes about two megapixels at 30 frames/s here; a 3840×1920 frame is seven. Before the
    /// size is known (the first decoder of a source) it is the larger count.
    /// </summary>
    internal static int PlayingThreads(int width, int height) => (long)width * height > 4_000_000 ? 3 : 2;

    /// <summary>
    /// One malloc arena for the decoder: with one per thread, each keeps the frame-sized blocks its
    /// thread freed, and a 3840×1920 decoder grows to three times the memory for nothing.
    /// </summary>
    private static readonly Dictionary<string, string> DecoderEnvironment = new() { ["MALLOC_ARENA_MAX"] = "1" };

    /// <summary>A FIFO in a folder only this user can enter, so nobody else can feed or read the sound.</summary>
    private static string MakeSoundPipe()
    {
        var folder = Directory.CreateTempSubdirectory("app360-sound-").FullName;
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var path = Path.Combine(folder, "sound");
        if (mkfifo(path, 0x180) != 0)
        {
            throw new IOException($"the sound pipe could not be made (error {Marshal.GetLastPInvokeError()})");
        }
        return path;
    }

    /// <summary>Removes a sound pipe and its folder.</summary>
    public static void RemoveSoundPipe(string path)
    {
        try
        {
            File.Delete(path);
            Directory.Delete(Path.GetDirectoryName(path)!);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Wakes a reader waiting for the pipe's writer (a decoder that ended before it opened the pipe):
    /// the reader sees the pipe open and at once closed.
    /// </summary>
    public static void WakeSoundPipe(string path)
    {
        var fd = open(path, OpenWriteOnly | OpenNonBlocking);
        if (fd >= 0)
        {
            _ = close(fd);
        }
    }

    private const int OpenWriteOnly = 1;
    private const int OpenNonBlocking = 0x800;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, int mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
