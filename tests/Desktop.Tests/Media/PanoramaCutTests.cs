using System.Diagnostics;

namespace Desktop.Tests.Media;

/// <summary>
/// ffmpeg's cut of a panorama, as the decoder launch starts it: each frame says where its band was
/// cut, the band holds the source's own pixels (across the seam too), and a command moves it.
/// </summary>
public sealed class PanoramaCutTests
{
    private const int Width = 2048;
    private const int Height = 1024;

    /// <summary>A detailed still: every frame the same, so any frame is compared with the whole first one.</summary>
    private static string Clip(string folder)
    {
        var clip = Path.Combine(folder, "pano.mp4");
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-nostdin", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=s={Width}x{Height}:r=15:d=0.05,loop=loop=29:size=1",
            "-c:v", "libx264", "-preset", "ultrafast", "-qp", "0", "-pix_fmt", "yuv420p", "-y", clip]) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "the clip could not be made");
        return clip;
    }

    private static byte[] FirstFrame(DecoderLaunch.Run run, int bytes)
    {
        var frame = new byte[bytes];
        Assert.Equal(bytes, run.Process.StandardOutput.BaseStream.ReadAtLeast(frame, bytes, throwOnEndOfStream: false));
        return frame;
    }

    private static byte[] Rgba(YuvFrame frame)
    {
        var rgba = new byte[frame.Width * frame.Height * 4];
        frame.WriteRgba(rgba);
        return rgba;
    }

    /// <summary>Pixels of the band's rows (between the caps) at the band's columns, clear of its edges, that differ from the whole frame's.</summary>
    private static int BandDifferences(byte[] whole, byte[] cut, PanoramaCut layout, int left)
    {
        var wrong = 0;
        for (var y = layout.CapRows; y < Height - layout.CapRows; y += 7)
        {
            for (var d = CutPlace.Edge; d < layout.BandWidth - CutPlace.Edge; d++)
            {
                var i = (y * Width + (left + d) % Width) * 4;
                wrong += whole.AsSpan(i, 3).SequenceEqual(cut.AsSpan(i, 3)) ? 0 : 1;
            }
        }
        return wrong;
    }

    [Theory]
    [InlineData(2048, 1024)]
    [InlineData(3840, 1920)]
    public void Every_wanted_place_gets_a_band_whose_pieces_join_near_it(int width, int height)
    {
        var cut = new PanoramaCut(width, height);
        for (var wanted = -width; wanted < 2 * width; wanted++)
        {
            var left = cut.Left(wanted);
            // Both pieces inside the panorama, the second right after the first (or at its first column after the seam).
            Assert.True(left % 2 == 0 && (left + cut.BandWidth <= width || left == width - cut.Piece), $"{wanted}: band at {left}");
            var off = Math.Abs(left - ((wanted % width) + width) % width);
            Assert.True(Math.Min(off, width - off) <= (cut.Piece + 2) / 2 + 1, $"{wanted}: band at {left}, {off} columns off");
        }
    }

    [Fact]
    public void A_frame_says_where_it_was_cut_holds_the_source_there_and_follows_a_move()
    {
        var folder = Directory.CreateTempSubdirectory("panorama-cut-").FullName;
        var runs = new List<DecoderLaunch.Run>();
        try
        {
            var clip = Clip(folder);
            var layout = new PanoramaCut(Width, Height);
            var wholeRun = DecoderLaunch.Start(clip, null, 0, looping: false, withSound: false, threads: 1);
            runs.Add(wholeRun);
            var whole = Rgba(new YuvFrame(FirstFrame(wholeRun, Yuv420Converter.FrameBytes(Width, Height)), Width, Height));

            // Across the seam: the first piece ends at the panorama's last column, the second starts at its first.
            var acrossSeam = Width - layout.Piece;
            Assert.Equal(acrossSeam, layout.Left(acrossSeam));
            var run = DecoderLaunch.Start(clip, null, 0, looping: true, withSound: false, threads: 1, cut: layout, cutLeft: acrossSeam);
            runs.Add(run);
            var first = FirstFrame(run, layout.FrameBytes);
            Assert.Equal(acrossSeam, layout.ReadLeft(first));
            Assert.Equal(0, BandDifferences(whole, Rgba(new YuvFrame(first, layout, acrossSeam, null)), layout, acrossSeam));

            Assert.True(DecoderLaunch.Steer(run, 500));
            byte[]? moved = null;
            // Frames go round the two-second clip; the move lands within a few of them.
            for (var i = 0; i < 90 && moved is null; i++)
            {
                var frame = FirstFrame(run, layout.FrameBytes);
                var left = layout.ReadLeft(frame);
                Assert.True(left == acrossSeam || left == 500, $"frame {i} says it was cut at {left}");
                moved = left == 500 ? frame : null;
            }
            Assert.NotNull(moved);
            Assert.Equal(0, BandDifferences(whole, Rgba(new YuvFrame(moved, layout, 500, null)), layout, 500));
        }
        finally
        {
            foreach (var r in runs)
            {
                MediaProcess.End(r.Process);
            }
            Directory.Delete(folder, recursive: true);
        }
    }
}
