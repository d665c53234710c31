/*
 * Turns a source path into grey camera frames that a caller pulls one at a time. Open picks the
 * reader, and the caller then repeats Next until it returns null, reads Error to tell a failure
 * from the normal end, and disposes the reader. Both readers decode into a grey Mat and hand it to
 * Frame, which copies the scaled pixels out, so a frame does not depend on the reader's own
 * memory. The video reader also owns a running ffmpeg process, which Dispose has to end.
 */
using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;
using Platform;

namespace Tracking;

/// <summary>
/// The frames of a source for the `track` command, one after another: the
/// pictures of a folder in name order, or a video file decoded by ffmpeg to
/// raw grey frames at its own size. Each becomes a camera frame whose
/// tracking copy fits 640×480, as a live camera's would.
/// </summary>
internal abstract class FrameFiles : IDisposable
{
    public const int TrackWidth = 640;
    public const int TrackHeight = 480;

    /// <summary>Why the source stopped early, null when it ran to its end.</summary>
    public string? Error { get; protected set; }

    public static FrameFiles? Open(string source, out string? error)
    {
        error = null;
        if (Directory.Exists(source))
        {
            return new PictureFolder(source);
        }
        if (!File.Exists(source))
        {
            error = "no such file or folder";
            return null;
        }
        return VideoFile.Start(source, out error);
    }

    /// <summary>
    /// The index is only stamped on the frame and does not seek: the reader keeps its own position
    /// and moves forward with each call.
    /// </summary>
    public abstract CameraFrame? Next(long index);

    public virtual void Dispose()
    {
    }

    /// <summary>Wraps a grey picture as a camera frame, its tracking copy scaled to fit 640×480.</summary>
    protected static CameraFrame Frame(long index, Mat grey)
    {
        // The smaller ratio keeps the proportions, and the cap of 1 keeps small pictures from
        // being enlarged: 1920x1080 gives min(0.333, 0.444), so 640x360.
        var scale = Math.Min(1.0, Math.Min((double)TrackWidth / grey.Width, (double)TrackHeight / grey.Height));
        // A very thin picture could round to zero pixels: 5000x2 scales by 0.128 to a height of
        // 0.256, which is raised to 1.
        var width = Math.Max(1, (int)Math.Round(grey.Width * scale));
        var height = Math.Max(1, (int)Math.Round(grey.Height * scale));
        using var small = new Mat();
        if (width == grey.Width && height == grey.Height)
        {
            grey.CopyTo(small);
        }
        else
        {
            Cv2.Resize(grey, small, new Size(width, height), 0, 0, InterpolationFlags.Area);
        }
        var bytes = new byte[width * height];
        // Marshal.Copy reads one unbroken run of bytes, so rows with padding between them are
        // cloned into a packed Mat first.
        using (var packed = small.IsContinuous() ? small : small.Clone())
        {
            System.Runtime.InteropServices.Marshal.Copy(packed.Data, bytes, 0, bytes.Length);
        }
        // The command draws nothing: the display picture's pixels are not kept, only its size.
        return new CameraFrame(index, grey.Width, grey.Height, [], width, height, bytes);
    }

    private sealed class PictureFolder(string folder) : FrameFiles
    {
        /// <summary>
        /// The list is taken once, at opening. Ordinal order compares character codes, so "10.png"
        /// comes before "2.png" unless the numbers are zero-padded.
        /// </summary>
        private readonly string[] _files = Directory.EnumerateFiles(folder).Where(TrackCommand.IsPicture).Order(StringComparer.Ordinal).ToArray();
        private int _next;

        public override CameraFrame? Next(long index)
        {
            if (_next >= _files.Length)
            {
                return null;
            }
            var path = _files[_next++];
            using var grey = Cv2.ImRead(path, ImreadModes.Grayscale);
            // ImRead reports an undecodable file with an empty Mat rather than an exception.
            if (grey.Empty())
            {
                Error = $"{Path.GetFileName(path)} cannot be read as a picture";
                return null;
            }
            return Frame(index, grey);
        }
    }

    private sealed class VideoFile : FrameFiles
    {
        private readonly Process _process;
        private readonly Stream _output;
        private readonly int _width;
        private readonly int _height;
        private readonly byte[] _buffer;
        private readonly System.Text.StringBuilder _stderr = new();

        private VideoFile(Process process, int width, int height)
        {
            _process = process;
            _output = process.StandardOutput.BaseStream;
            _width = width;
            _height = height;
            // Holds exactly one frame at one byte per pixel, and is reused by every read.
            _buffer = new byte[width * height];
        }

        public static VideoFile? Start(string path, out string? error)
        {
            // Raw output carries no header, so the size must be known beforehand to cut the stream
            // into frames.
            var size = Probe(path, out error);
            if (size is not { } s)
            {
                return null;
            }
            var info = Info("ffmpeg", "-nostdin", "-hide_banner", "-v", "error", "-i", path, "-map", "0:v:0", "-an", "-sn", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1");
            try
            {
                var process = Process.Start(info)!;
                var file = new VideoFile(process, s.Width, s.Height);
                // Draining the error stream keeps ffmpeg from blocking on a full pipe while frames
                // are read. The handler runs on another thread, hence the lock.
                process.ErrorDataReceived += (_, e) =>
                {
                    lock (file._stderr)
                    {
                        file._stderr.AppendLine(e.Data);
                    }
                };
                process.BeginErrorReadLine();
                return file;
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                error = "ffmpeg could not be started: " + ex.Message;
                return null;
            }
        }

        public override CameraFrame? Next(long index)
        {
            // A pipe may deliver a frame in pieces, so this reads until the buffer is full.
            // Anything shorter, even a partial frame, counts as the end.
            var got = _output.ReadAtLeast(_buffer, _buffer.Length, throwOnEndOfStream: false);
            if (got < _buffer.Length)
            {
                // The exit code is readable only after exit, and this overload also waits until
                // the redirected error text has arrived.
                _process.WaitForExit();
                if (_process.ExitCode != 0)
                {
                    lock (_stderr)
                    {
                        Error = $"ffmpeg ended with code {_process.ExitCode}: {_stderr.ToString().Trim()}";
                    }
                }
                return null;
            }
            // Wraps the buffer without copying, so the Mat must be finished with before the next
            // read overwrites it.
            using var grey = Mat.FromPixelData(_height, _width, MatType.CV_8UC1, _buffer);
            return Frame(index, grey);
        }

        public override void Dispose()
        {
            // A caller may stop early, leaving ffmpeg stuck writing to a full pipe, so it is
            // killed before the wait. It can also exit between the check and Kill, which the catch
            // absorbs.
            if (!_process.HasExited)
            {
                try
                {
                    _process.Kill();
                }
                catch (InvalidOperationException)
                {
                }
            }
            _process.WaitForExit();
            _process.Dispose();
        }

        private static (int Width, int Height)? Probe(string path, out string? error)
        {
            var info = Info("ffprobe", "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height", "-of", "csv=p=0:s=x", path);
            try
            {
                using var process = Process.Start(info)!;
                var text = process.StandardOutput.ReadToEnd().Trim();
                var problem = process.StandardError.ReadToEnd().Trim();
                process.WaitForExit();
                var parts = text.Split('x');
                // Expects text such as "1920x1080": exactly two parts, digits only, both above
                // zero, since an empty frame buffer would never show the stream's end.
                if (process.ExitCode == 0 && parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
                {
                    error = null;
                    return (w, h);
                }
                error = string.IsNullOrEmpty(problem) ? "no video stream" : problem;
                return null;
            }
            catch (System.ComponentModel.Win32Exception ex)
            {
                error = "ffprobe could not be started: " + ex.Message;
                return null;
            }
        }

        private static ProcessStartInfo Info(string program, params string[] args)
        {
            var info = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            foreach (var a in args)
            {
                // Arguments added singly are quoted by the runtime, so a path with spaces arrives
                // whole.
                info.ArgumentList.Add(a);
            }
            return info;
        }
    }
}
