/*
 * Turns command-line words into either a printed rating of one picture or a file of tracking
 * results. Run reads the options and hands over to one of two paths, each of which returns the
 * process's exit code. The tracking path loads the markers, opens the source, then feeds frames in
 * order to a single tracker, whose state carries over from frame to frame, so a line depends on
 * the frames before it. Messages about failures go to the error writer, results to the output
 * writer or the file.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using OpenCvSharp;
using Platform;

namespace Tracking;

/// <summary>
/// The `track` command for checks and for people who author markers:
/// <c>track --markers DIR --camera SOURCE --out FILE</c> runs the tracker on every
/// frame of a video file (decoded by ffmpeg) or a folder of pictures and
/// writes one JSON line per frame with the markers found and their filtered
/// corners in the source's pixels; <c>track --rate FILE</c> prints a picture's
/// trackability. Exit codes: 0 done, 2 a source or marker that cannot be used,
/// 64 wrong arguments.
/// </summary>
public static class TrackCommand
{
    public const string Usage = "usage: track --markers DIR --camera SOURCE --out FILE [--features DIR] | track --rate FILE";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var options = new Dictionary<string, string>();
        for (var i = 0; i < args.Count; i++)
        {
            // Options come strictly in pairs, so a last `--out` with no value is refused. The
            // value is taken whatever it looks like, a repeated option keeps its last value, and
            // an unknown name is accepted and ignored.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count)
            {
                errors.WriteLine(Usage);
                return 64;
            }
            options[args[i][2..]] = args[++i];
        }
        // A rating needs no other option and wins over the tracking ones when both are given.
        if (options.TryGetValue("rate", out var rated))
        {
            return Rate(rated, output, errors);
        }
        if (!options.TryGetValue("markers", out var markers) || !options.TryGetValue("camera", out var camera) || !options.TryGetValue("out", out var outPath))
        {
            errors.WriteLine(Usage);
            return 64;
        }
        var features = options.GetValueOrDefault("features") ?? MarkerTrackerFactory.FeatureFolderIn(DataFolder.Resolve());
        return Track(markers, camera, outPath, features, errors);
    }

    private static int Rate(string path, TextWriter output, TextWriter errors)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"track: {path}: {ex.Message}");
            return 2;
        }
        // A picture that cannot be decoded still gets a rating, 0 with the decoding error as its
        // reason, so the exit code is 0; only a failed read gives 2.
        var rating = TrackabilityRater.Rate(bytes);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"score {rating.Score:0.0} of 5"));
        foreach (var reason in rating.Reasons)
        {
            output.WriteLine("- " + reason);
        }
        return 0;
    }

    private static int Track(string markers, string camera, string outPath, string featureFolder, TextWriter errors)
    {
        // ffmpeg takes a word with a leading dash for an option, not an input.
        if (camera.StartsWith('-'))
        {
            errors.WriteLine("track: a camera source may not start with \"-\"");
            return 64;
        }
        if (!Directory.Exists(markers))
        {
            errors.WriteLine($"track: no folder {markers}");
            return 2;
        }
        using var tracker = new MarkerTracker(new TrackerSettings(), featureFolder);
        var added = 0;
        // The tracker reports markers in the order they were added, so ordinal sorting keeps the
        // output independent of the file system's listing and the culture.
        foreach (var file in Directory.EnumerateFiles(markers).Where(IsPicture).Order(StringComparer.Ordinal))
        {
            // A printed width of 0 makes the tracker skip the pose solve; only corners are written
            // here. The name keeps its extension because adding a target replaces one of the same
            // name: a.png and a.jpg both stay.
            if (tracker.AddTarget(Path.GetFileName(file), File.ReadAllBytes(file), 0, out var error))
            {
                added++;
            }
            else
            {
                errors.WriteLine($"track: {Path.GetFileName(file)} skipped: {error}");
            }
        }
        if (added == 0)
        {
            errors.WriteLine($"track: no usable marker picture (png, jpg) in {markers}");
            return 2;
        }
        using var frames = FrameFiles.Open(camera, out var openError);
        if (frames is null)
        {
            errors.WriteLine($"track: {camera}: {openError}");
            return 2;
        }
        // Opened only once markers and source are usable, so an earlier failure leaves an existing
        // file as it was. No byte order mark, which would precede the first line's JSON.
        using var writer = new StreamWriter(outPath, false, new UTF8Encoding(false));
        var count = 0;
        while (frames.Next(count) is { } frame)
        {
            // A frame without markers still gets its line, with an empty list. A marker missed
            // briefly can still appear, with its last corners, until the tracker counts it lost.
            writer.WriteLine(Line(count, tracker.Process(frame)));
            count++;
        }
        // Next gives null both at the end and on a failure; Error tells them apart. Lines already
        // written stay in the file.
        if (frames.Error is { } failure)
        {
            errors.WriteLine($"track: {camera}: {failure}");
            return 2;
        }
        return 0;
    }

    /// <summary>One frame's line: {"frame": i, "found": [{"name": ..., "corners": [[x,y],...]}]}.</summary>
    internal static string Line(int index, IReadOnlyList<TrackedMarker> found)
    {
        using var buffer = new MemoryStream();
        // Disposing the JSON writer flushes it into the buffer, so this block must close before
        // the buffer is read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("frame", index);
            json.WriteStartArray("found");
            foreach (var m in found)
            {
                json.WriteStartObject();
                json.WriteString("name", m.Name);
                json.WriteStartArray("corners");
                // Corners lie flat as x, y pairs from the top-left clockwise: k = 2, the
                // bottom-right, reads items 4 and 5.
                for (var k = 0; k < 4; k++)
                {
                    json.WriteStartArray();
                    json.WriteNumberValue(Math.Round(m.Corners[2 * k], 2));
                    json.WriteNumberValue(Math.Round(m.Corners[2 * k + 1], 2));
                    json.WriteEndArray();
                }
                json.WriteEndArray();
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Judges by extension alone, in any case, so A.JPG passes; the content is checked when the
    /// target is added.
    /// </summary>
    internal static bool IsPicture(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";
}
