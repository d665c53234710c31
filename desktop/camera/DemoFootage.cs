/*
 * Turns a list of encoded marker pictures into a short video clip, or hands back a message saying
 * why it could not. MakeAsync runs Make on a pool thread; Make compares a hash of the pictures
 * with the one stored beside the clip, and only on a mismatch decodes them and calls Encode.
 * Encode starts ffmpeg and pipes raw frames to it one at a time, each painted by Draw. Draw copies
 * a shifted background, then inverts the matrix from Homography to find which marker pixel each
 * frame pixel shows, which Sample blends. The clip is built under a temporary name and its key is
 * written last, so that order must hold.
 */
using System.Globalization;
using System.Security.Cryptography;
using Platform;

namespace Desktop;

/// <summary>
/// Makes the demo footage with ffmpeg: each marker picture in turn comes into
/// view, wavers, tilts and turns as in a hand held up to it, and leaves,
/// over a busy background that shakes with the hand; the frames are drawn
/// here (a pinhole camera with the tracker's default 60° field of view) and
/// ffmpeg encodes them. The clip is kept in the given folder under a key of
/// its pictures and made again only when they change.
/// </summary>
public sealed class DemoFootage : IFootageMaker
{
    /// <summary>
    /// Key hashes only Recipe and the pictures, so a change to the size, frame rate or frame counts
    /// leaves an old clip in use unless Recipe changes too. Width and height must stay even for the
    /// 4:2:0 output.
    /// </summary>
    public const int Width = 640;
    public const int Height = 480;
    public const int FramesPerSecond = 30;

    /// <summary>Frames each marker is shown for (coming in, held, leaving).</summary>
    private const int FramesPerMarker = 150;

    /// <summary>Frames of background alone between two markers.</summary>
    private const int FramesBetween = 20;

    /// <summary>Changes whenever the drawing changes, so footage made before is made again.</summary>
    private const string Recipe = "footage-1";

    public const string FileName = "demo-footage.mp4";

    /// <summary>
    /// Drawing and waiting for ffmpeg both block, hence the pool thread. A token cancelled before
    /// the work starts makes the await throw; one cancelled during encoding gives a result with the
    /// text "stopped".
    /// </summary>
    public async Task<FootageResult> MakeAsync(IReadOnlyList<byte[]> pictures, string folder, CancellationToken cancel) =>
        await Task.Run(() => Make(pictures, folder, cancel), cancel).ConfigureAwait(false);

    private static FootageResult Make(IReadOnlyList<byte[]> pictures, string folder, CancellationToken cancel)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, FileName);
            var keyPath = Path.Combine(folder, "demo-footage.key");
            var key = Key(pictures);
            // The key file ends in a newline, which Trim removes before the comparison.
            if (File.Exists(path) && File.Exists(keyPath) && File.ReadAllText(keyPath).Trim() == key)
            {
                return new FootageResult(path, null);
            }
            var markers = new List<Rgba>();
            foreach (var p in pictures)
            {
                if (Decode(p) is { } m)
                {
                    markers.Add(m);
                }
            }
            if (markers.Count == 0)
            {
                return new FootageResult(null, "no marker picture could be read");
            }
            // The name still ends in .mp4 because ffmpeg picks the container from the extension;
            // no output format is passed to it.
            var temporary = path + ".part.mp4";
            if (Encode(markers, temporary, cancel) is { } error)
            {
                File.Delete(temporary);
                return new FootageResult(null, error);
            }
            File.Move(temporary, path, overwrite: true);
            // Written only after the clip is in place: a key stored earlier would vouch for a clip
            // that a failed move never delivered.
            File.WriteAllText(keyPath, key + "\n");
            return new FootageResult(path, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            // Win32Exception is what Process.Start throws when ffmpeg is not installed, so that
            // case ends here as a message too.
            return new FootageResult(null, "the demo footage could not be made: " + ex.Message);
        }
    }

    /// <summary>
    /// Each picture enters as its own 32-byte digest, so bytes cannot shift from one picture to the
    /// next unnoticed. Order counts, and so do pictures that Decode later rejects.
    /// </summary>
    private static string Key(IReadOnlyList<byte[]> pictures)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(System.Text.Encoding.ASCII.GetBytes(Recipe));
        foreach (var p in pictures)
        {
            hash.AppendData(SHA256.HashData(p));
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    /// <summary>
    /// Rows from the top, four bytes a pixel. Draw and Sample read only the first three, so a
    /// marker's alpha has no effect.
    /// </summary>
    private sealed record Rgba(int Width, int Height, byte[] Pixels);

    private static Rgba? Decode(byte[] encoded)
    {
        try
        {
            var picture = new SkiaPictureCodec().Decode("marker", encoded);
            return picture.Rgba is { } pixels ? new Rgba(picture.Width, picture.Height, pixels) : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns null on success, otherwise the reason for the failure.
    /// </summary>
    private static string? Encode(List<Rgba> markers, string path, CancellationToken cancel)
    {
        // Raw video has no header, so the size, rate and pixel format before -i must match what
        // Draw fills: 640 x 480 x 3 = 921,600 bytes a frame.
        var args = new[]
        {
            "-nostdin", "-hide_banner", "-v", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgb24", "-s", $"{Width}x{Height}", "-r", FramesPerSecond.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "16", "-pix_fmt", "yuv420p", "-g", "30", "-movflags", "+faststart", path,
        };
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var process = System.Diagnostics.Process.Start(info) ?? throw new IOException("ffmpeg did not start");
        var errors = new StderrTail();
        process.ErrorDataReceived += (_, e) => errors.Add(e.Data);
        // Errors are read while frames are written; otherwise a full error pipe could block ffmpeg
        // while this side blocks on its input.
        process.BeginErrorReadLine();
        // The loop checks the token only between frames; this also reaches a write that is blocked
        // on the pipe.
        using var stop = cancel.Register(() => MediaProcess.Kill(process));
        var background = Background(Width * 5 / 4, Height * 5 / 4);
        // One buffer serves all frames, since Draw first covers every pixel with background.
        var frame = new byte[Width * Height * 3];
        var input = process.StandardInput.BaseStream;
        try
        {
            for (var m = 0; m < markers.Count; m++)
            {
                for (var i = 0; i < FramesPerMarker + FramesBetween && !cancel.IsCancellationRequested; i++)
                {
                    // Clip time runs on across markers, so the sway does not restart: the second
                    // marker begins at 170 / 30 = 5.67 s. The progress passed to Draw starts from
                    // 0 for each marker.
                    var t = (m * (FramesPerMarker + FramesBetween) + i) / (double)FramesPerSecond;
                    Draw(frame, background, i < FramesPerMarker ? markers[m] : null, i / (double)FramesPerMarker, t, m);
                    input.Write(frame);
                }
            }
            // End of input tells ffmpeg to finish the file; without it the wait below would not
            // end.
            input.Close();
        }
        catch (IOException)
        {
        }
        // A write that failed because ffmpeg quit also arrives here, so its exit code and error
        // text give the reason. This overload also waits for the last error lines to be read.
        process.WaitForExit();
        // Checked before the exit code, because a loop cut short can close the pipe normally and
        // leave a shortened clip with code 0.
        if (cancel.IsCancellationRequested)
        {
            return "stopped";
        }
        return process.ExitCode == 0 ? null : errors.Text("ffmpeg ended with code " + process.ExitCode.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// One frame: the background shifted by the hand's shake, and the marker
    /// (when one shows) drawn through the homography of its pose, sampled
    /// bilinearly.
    /// </summary>
    private static void Draw(byte[] frame, Rgba background, Rgba? marker, double s, double t, int m)
    {
        // The hand: a slow sway and a small quick tremor, in pixels.
        var shakeX = 18 * Math.Sin(t * 0.9 + m) + 2.5 * Math.Sin(t * 11.3) + 1.5 * Math.Sin(t * 17.1 + 1);
        var shakeY = 14 * Math.Sin(t * 0.7 + 2 * m) + 2.0 * Math.Sin(t * 13.7 + 2) + 1.2 * Math.Sin(t * 19.3);
        // The 800 x 600 background leaves margins of 80 and 60 pixels, and the shake reaches at
        // most 22 and 17.2, so the view stays inside it.
        var ox = (background.Width - Width) / 2.0 + shakeX;
        var oy = (background.Height - Height) / 2.0 + shakeY;
        for (var y = 0; y < Height; y++)
        {
            var by = Math.Clamp((int)(y + oy), 0, background.Height - 1);
            for (var x = 0; x < Width; x++)
            {
                var bx = Math.Clamp((int)(x + ox), 0, background.Width - 1);
                var b = (by * background.Width + bx) * 4;
                var o = (y * Width + x) * 3;
                frame[o] = background.Pixels[b];
                frame[o + 1] = background.Pixels[b + 1];
                frame[o + 2] = background.Pixels[b + 2];
            }
        }
        if (marker is null)
        {
            return;
        }
        // Going from frame pixel back to marker pixel gives each covered pixel exactly one value,
        // with no holes where the marker is enlarged.
        var inverse = Inverse(Homography(marker, s, t, shakeX, shakeY));
        if (inverse is null)
        {
            return;
        }
        var h = inverse;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var px = x + 0.5;
                var py = y + 0.5;
                // This is 1 / depth of the plane point seen through the pixel; zero or less means
                // the point is at the horizon or behind the camera.
                var w = h[6] * px + h[7] * py + h[8];
                if (w <= 1e-9)
                {
                    continue;
                }
                var u = (h[0] * px + h[1] * py + h[2]) / w - 0.5;
                var v = (h[3] * px + h[4] * py + h[5]) / w - 0.5;
                // Pixel centres are whole numbers here, so the picture's area reaches half a pixel
                // beyond its first and last centres.
                if (u < -0.5 || v < -0.5 || u > marker.Width - 0.5 || v > marker.Height - 0.5)
                {
                    continue;
                }
                Sample(marker, u, v, frame, (y * Width + x) * 3);
            }
        }
    }

    /// <summary>
    /// Marker pixels to frame pixels: the picture is a plane 1 unit wide,
    /// turned (yaw, pitch, roll) and moved in front of a pinhole camera; it
    /// comes in from the right, is held, and leaves to the left.
    /// </summary>
    private static double[] Homography(Rgba marker, double s, double t, double shakeX, double shakeY)
    {
        // 240 / tan 30° = about 415.7 pixels, which makes 60° the vertical field of view.
        var focal = Height / 2.0 / Math.Tan(30 * Math.PI / 180);
        var aspect = marker.Height / (double)marker.Width;
        // Falls from 2.2 to 0 over the first 15% of the showing and goes on to negative values
        // over the last 15%. At the start the centre lies 2.2 * 0.6 * 415.7 = 549 pixels right of
        // the middle, outside the 320-pixel half width; the factor depth below cancels in the
        // projection.
        var slide = s < 0.15 ? (0.15 - s) / 0.15 * 2.2 : s > 0.85 ? -(s - 0.85) / 0.15 * 2.2 : 0;
        var depth = 1.25 + 0.3 * Math.Sin(t * 0.8);
        var yaw = 32 * Math.PI / 180 * Math.Sin(t * 1.1);
        var pitch = 22 * Math.PI / 180 * Math.Sin(t * 0.75 + 1);
        var roll = 12 * Math.PI / 180 * Math.Sin(t * 0.5 + 2);
        var r = Rotation(yaw, pitch, roll);
        // The plane's centre: slid sideways, and following the hand (the background moves the other way).
        var cx = slide * depth * 0.6 - shakeX / focal * depth;
        // Dividing by focal and multiplying by depth undoes the projection, so the marker's centre
        // shifts by exactly the shake in pixels, in step with the background's content.
        var cy = 0.08 * Math.Sin(t * 0.6) - shakeY / focal * depth;
        // Columns: where the marker's x and y axes (per picture pixel) and its top-left corner land in the camera.
        var sx = 1.0 / marker.Width;
        // Equals 1 / marker.Width, the same as sx, so marker pixels stay square.
        var sy = aspect / marker.Height;
        double[] ax = [r[0] * sx, r[3] * sx, r[6] * sx];
        double[] ay = [r[1] * sy, r[4] * sy, r[7] * sy];
        double[] origin = [cx - r[0] * 0.5 - r[1] * aspect * 0.5, cy - r[3] * 0.5 - r[4] * aspect * 0.5, depth - r[6] * 0.5 - r[7] * aspect * 0.5];
        var k = new[] { focal, 0, Width / 2.0, 0, focal, Height / 2.0, 0, 0, 1 };
        // A marker point is (x, y, 1), so the corner goes in the third column as the offset added
        // to both axes.
        var m = new[] { ax[0], ay[0], origin[0], ax[1], ay[1], origin[1], ax[2], ay[2], origin[2] };
        return Multiply(k, m);
    }

    /// <summary>
    /// Applied to a point, the roll acts first, then pitch, then yaw; changing the order changes
    /// the pose.
    /// </summary>
    private static double[] Rotation(double yaw, double pitch, double roll)
    {
        double cy = Math.Cos(yaw), sy = Math.Sin(yaw), cp = Math.Cos(pitch), sp = Math.Sin(pitch), cr = Math.Cos(roll), sr = Math.Sin(roll);
        double[] ry = [cy, 0, sy, 0, 1, 0, -sy, 0, cy];
        double[] rx = [1, 0, 0, 0, cp, -sp, 0, sp, cp];
        double[] rz = [cr, -sr, 0, sr, cr, 0, 0, 0, 1];
        return Multiply(Multiply(ry, rx), rz);
    }

    /// <summary>
    /// Matrices are nine numbers, row by row; in the product, b acts on a point before a.
    /// </summary>
    private static double[] Multiply(double[] a, double[] b)
    {
        var c = new double[9];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                c[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
            }
        }
        return c;
    }

    /// <summary>
    /// Cofactors divided by the determinant. Null means the matrix is all but singular, as for a
    /// plane seen edge-on, and Draw then leaves the background alone.
    /// </summary>
    private static double[]? Inverse(double[] m)
    {
        var det = m[0] * (m[4] * m[8] - m[5] * m[7]) - m[1] * (m[3] * m[8] - m[5] * m[6]) + m[2] * (m[3] * m[7] - m[4] * m[6]);
        if (Math.Abs(det) < 1e-12)
        {
            return null;
        }
        var d = 1 / det;
        return
        [
            (m[4] * m[8] - m[5] * m[7]) * d, (m[2] * m[7] - m[1] * m[8]) * d, (m[1] * m[5] - m[2] * m[4]) * d,
            (m[5] * m[6] - m[3] * m[8]) * d, (m[0] * m[8] - m[2] * m[6]) * d, (m[2] * m[3] - m[0] * m[5]) * d,
            (m[3] * m[7] - m[4] * m[6]) * d, (m[1] * m[6] - m[0] * m[7]) * d, (m[0] * m[4] - m[1] * m[3]) * d,
        ];
    }

    /// <summary>
    /// Blends the four nearest pixels: u = 2.25 takes 75% of column 2 and 25% of column 3. At the
    /// border the clamps repeat the edge pixel, so u = -0.3 gives column 0 alone. The added 0.5
    /// rounds to nearest.
    /// </summary>
    private static void Sample(Rgba picture, double u, double v, byte[] into, int at)
    {
        var x0 = Math.Clamp((int)Math.Floor(u), 0, picture.Width - 1);
        var y0 = Math.Clamp((int)Math.Floor(v), 0, picture.Height - 1);
        var x1 = Math.Min(x0 + 1, picture.Width - 1);
        var y1 = Math.Min(y0 + 1, picture.Height - 1);
        var fx = Math.Clamp(u - x0, 0, 1);
        var fy = Math.Clamp(v - y0, 0, 1);
        var p = picture.Pixels;
        var w = picture.Width;
        for (var c = 0; c < 3; c++)
        {
            var top = p[(y0 * w + x0) * 4 + c] * (1 - fx) + p[(y0 * w + x1) * 4 + c] * fx;
            var bottom = p[(y1 * w + x0) * 4 + c] * (1 - fx) + p[(y1 * w + x1) * 4 + c] * fx;
            into[at + c] = (byte)(top * (1 - fy) + bottom * fy + 0.5);
        }
    }

    /// <summary>A busy, muted scene: papers, pens and shadows on a desk, as random boxes and strokes.</summary>
    private static Rgba Background(int width, int height)
    {
        // The fixed seed gives the same scene on each run.
        var random = new Random(360);
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = 112;
            pixels[i + 1] = 96;
            pixels[i + 2] = 80;
            pixels[i + 3] = 255;
        }
        // The first 60 shapes may be large; the later, smaller ones are painted over them.
        for (var n = 0; n < 500; n++)
        {
            // Grey 200 with tint 20 gives 220, 200, 180: a positive tint is warmer, a negative one
            // cooler.
            var grey = random.Next(40, 220);
            var tint = random.Next(-25, 26);
            var w = random.Next(4, n < 60 ? 220 : 50);
            var h = random.Next(4, n < 60 ? 160 : 50);
            if (random.Next(3) == 0)
            {
                (w, h) = random.Next(2) == 0 ? (w * 3, 3) : (3, h * 3); // a stroke
            }
            // Shapes may start outside the left or top edge, so the loops below cut them to the
            // picture.
            var x0 = random.Next(-w / 2, width);
            var y0 = random.Next(-h / 2, height);
            for (var y = Math.Max(0, y0); y < Math.Min(height, y0 + h); y++)
            {
                for (var x = Math.Max(0, x0); x < Math.Min(width, x0 + w); x++)
                {
                    var o = (y * width + x) * 4;
                    pixels[o] = (byte)Math.Clamp(grey + tint, 0, 255);
                    pixels[o + 1] = (byte)grey;
                    pixels[o + 2] = (byte)Math.Clamp(grey - tint, 0, 255);
                }
            }
        }
        return new Rgba(width, height, pixels);
    }
}
