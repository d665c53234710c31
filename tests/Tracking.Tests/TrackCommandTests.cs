/*
 * Runs `TrackCommand.Run` in process and checks its exit codes, its output file and its printed
 * text. `MakeClip` writes two marker files and a numbered picture sequence and returns the true
 * corners; the command then reads either the pictures or a video encoded from them, and
 * `AssertLines` compares its JSON lines with that truth. Both sources share the same checks, so
 * they must give the same frame numbers and corner coordinates. The remaining tests cover refused
 * arguments and the rating output.
 */
using System.Diagnostics;
using System.Text.Json;
using OpenCvSharp;

namespace Tracking.Tests;

/// <summary>The `track` command on short made clips: one JSON line per frame, corners in the source's pixels.</summary>
public sealed class TrackCommandTests : IDisposable
{
    /// <summary>
    /// Shared by `MakeClip` and `AssertLines`, so the number of pictures written and lines expected
    /// change together.
    /// </summary>
    private const int Frames = 24;
    private readonly string _folder = Directory.CreateTempSubdirectory("track-command-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Markers 1 and 2 as files, and frames twice the tracking size showing marker 2 (the corners scaled to match).
    private List<OpenCvSharp.Point2f[]> MakeClip(string markers, string pictures)
    {
        Directory.CreateDirectory(markers);
        Directory.CreateDirectory(pictures);
        // Marker 1 is loaded but never shown, so the single match expected later also proves it is
        // not reported by mistake.
        File.WriteAllBytes(Path.Combine(markers, "primeira.png"), Markers.Png(1));
        File.WriteAllBytes(Path.Combine(markers, "segunda.jpg"), Markers.Png(2)); // a PNG named .jpg: the content decides
        using var picture = Markers.Picture(2);
        using var footage = new Footage(picture, 8);
        var truth = new List<OpenCvSharp.Point2f[]>();
        for (var i = 0; i < Frames; i++)
        {
            // The marker slides 2 pixels a frame, from x = 320 to 366 in the last one, which is 4
            // pixels a frame in the enlarged picture. It stays wholly inside the frame throughout.
            var made = footage.Render(new Shot(320 + 2 * i, 240, 0.55, 15, 30, 5));
            using var small = Mat.FromPixelData(Footage.Height, Footage.Width, MatType.CV_8UC1, made.Frame.Grey);
            using var large = new Mat();
            Cv2.Resize(small, large, new OpenCvSharp.Size(Footage.Width * 2, Footage.Height * 2), 0, 0, InterpolationFlags.Linear);
            // Three digits keep name order equal to frame order, and the video test's
            // `frame%03d.png` pattern relies on the same names.
            large.ImWrite(Path.Combine(pictures, $"frame{i:D3}.png"));
            // Resizing aligns pixel edges, not pixel centres, so a point at x lands at 2x + 0.5:
            // 100 becomes 200.5. Without the half pixel the truth would be slightly off.
            truth.Add(made.Corners!.Select(p => new OpenCvSharp.Point2f(p.X * 2 + 0.5f, p.Y * 2 + 0.5f)).ToArray());
        }
        return truth;
    }

    /// <summary>
    /// Expects one line per frame, numbered from 0, with nothing found in frames 0 and 1 and
    /// exactly one marker from frame 2 on. A tracker that confirms sooner or later than the third
    /// frame fails here.
    /// </summary>
    private static void AssertLines(string outFile, List<OpenCvSharp.Point2f[]> truth)
    {
        var lines = File.ReadAllLines(outFile);
        Assert.Equal(Frames, lines.Length);
        for (var i = 0; i < Frames; i++)
        {
            using var line = JsonDocument.Parse(lines[i]);
            Assert.Equal(i, line.RootElement.GetProperty("frame").GetInt32());
            var found = line.RootElement.GetProperty("found").EnumerateArray().ToList();
            if (i < 2)
            {
                Assert.Empty(found); // seen, not yet found
                continue;
            }
            var marker = Assert.Single(found);
            // The reported name is the marker's file name with its extension.
            Assert.Equal("segunda.jpg", marker.GetProperty("name").GetString());
            var corners = marker.GetProperty("corners").EnumerateArray().Select(c => c.EnumerateArray().Select(v => v.GetDouble()).ToArray()).ToList();
            Assert.Equal(4, corners.Count);
            for (var k = 0; k < 4; k++)
            {
                // Straight-line distance between corners of the same index, so the command must
                // list them in the order of `MadeFrame.Corners`, starting at the marker's own
                // top-left.
                var error = Math.Sqrt(Math.Pow(corners[k][0] - truth[i][k].X, 2) + Math.Pow(corners[k][1] - truth[i][k].Y, 2));
                // Two source pixels are one tracking pixel: within the tracker's corner error on moving footage.
                Assert.True(error < 4, $"frame {i} corner {k} off by {error:F1} px");
            }
        }
    }

    [Fact]
    public void A_folder_of_pictures_gives_a_line_per_frame_with_corners_in_its_pixels()
    {
        var truth = MakeClip(Path.Combine(_folder, "markers"), Path.Combine(_folder, "frames"));
        var outFile = Path.Combine(_folder, "out.jsonl");
        var errors = new StringWriter();
        // The feature folder lies inside the temporary one, so it is removed with it and no run
        // finds features from an earlier one.
        var code = TrackCommand.Run(["--markers", Path.Combine(_folder, "markers"), "--camera", Path.Combine(_folder, "frames"), "--out", outFile, "--features", Path.Combine(_folder, "features")], TextWriter.Null, errors);
        Assert.True(code == 0, errors.ToString());
        AssertLines(outFile, truth);
    }

    /// <summary>
    /// `Skip.IfNot` works by throwing; `SkippableFact` turns that into a skipped test, where a
    /// plain `Fact` would report a failure.
    /// </summary>
    [SkippableFact]
    public void A_video_file_gives_a_line_per_frame_with_corners_in_its_pixels()
    {
        Skip.IfNot(HasFfmpeg(), "ffmpeg is not installed here: the video source cannot be decoded");
        var truth = MakeClip(Path.Combine(_folder, "markers"), Path.Combine(_folder, "frames"));
        var clip = Path.Combine(_folder, "clip.mkv");
        // Lossless, so the frames the command reads are the ones made.
        var ffmpeg = Process.Start("ffmpeg", ["-nostdin", "-v", "error", "-framerate", "30", "-i", Path.Combine(_folder, "frames", "frame%03d.png"), "-c:v", "ffv1", "-pix_fmt", "gray", "-y", clip])!;
        // The clip is complete only once ffmpeg has exited, and a non-zero code stops the test
        // before a missing or partial clip could be blamed on the command.
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        var outFile = Path.Combine(_folder, "out.jsonl");
        var errors = new StringWriter();
        var code = TrackCommand.Run(["--markers", Path.Combine(_folder, "markers"), "--camera", clip, "--out", outFile, "--features", Path.Combine(_folder, "features")], TextWriter.Null, errors);
        Assert.True(code == 0, errors.ToString());
        AssertLines(outFile, truth);
    }

    [Fact]
    public void A_source_starting_with_a_dash_or_missing_is_refused()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "markers"));
        // A usable marker is in place, so an empty marker folder cannot be the cause of the
        // refusals below.
        File.WriteAllBytes(Path.Combine(_folder, "markers", "a.png"), Markers.Png(1));
        var markers = Path.Combine(_folder, "markers");
        var outFile = Path.Combine(_folder, "out.jsonl");
        // Code 64 answers a command line that is wrong in itself: here a source beginning with a
        // dash, below one lacking `--camera` and `--out`. Code 2 answers a well-formed one whose
        // source does not exist.
        Assert.Equal(64, TrackCommand.Run(["--markers", markers, "--camera", "-f lavfi", "--out", outFile], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, TrackCommand.Run(["--markers", markers, "--camera", Path.Combine(_folder, "nothing.mp4"), "--out", outFile, "--features", _folder], TextWriter.Null, TextWriter.Null));
        Assert.Equal(64, TrackCommand.Run(["--markers", markers], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Rate_prints_the_score_and_its_reasons()
    {
        var file = Path.Combine(_folder, "m.png");
        File.WriteAllBytes(file, Markers.Png(3));
        var output = new StringWriter();
        Assert.Equal(0, TrackCommand.Run(["--rate", file], output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One digit, a dot and one decimal: "score 3.7 of 5" passes, while a decimal comma from
        // the machine's culture would fail.
        Assert.Matches(@"^score [0-5]\.[0-9] of 5$", lines[0]);
        Assert.Equal(3, lines.Count(l => l.StartsWith("- ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Tries to run ffmpeg instead of searching the path. `Process.Start` throws `Win32Exception`
    /// when the program cannot be started, which counts as not installed.
    /// </summary>
    private static bool HasFfmpeg()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("ffmpeg", "-version") { RedirectStandardOutput = true, UseShellExecute = false })!;
            // The output is drained before waiting: a child blocked on a full pipe would never
            // exit.
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
