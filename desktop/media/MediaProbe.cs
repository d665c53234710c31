/*
 * Asks ffprobe for a source's streams and container as JSON and reduces the answer to one
 * VideoFacts, or to null with a reason. Read runs the process and hands the complete text to
 * Parse, which works on the string alone and so can be called without a process. Inside Parse, the
 * small helpers turn a missing or unreadable rate, count or duration into 0, and one check near
 * the end rejects whatever is still not positive. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Platform;

namespace Desktop;

/// <summary>
/// Reads a source's facts with ffprobe: size, frame total and rate of the
/// first video stream, and whether there is sound. The total is the
/// stream's own count; when the container gives none, it is the duration ×
/// the rate, rounded.
/// </summary>
internal static class MediaProbe
{
    /// <summary>The facts, or null with the reason (missing file, not a video, refused certificate).</summary>
    public static VideoFacts? Read(string location, MediaTrust? trust, out string? error, CancellationToken cancel = default)
    {
        var args = new List<string> { "-v", "error", "-print_format", "json", "-show_streams", "-show_format" };
        args.AddRange(FfmpegInputPolicy.Arguments(location, MediaInputKind.Clip, trust));
        if (location.Contains("://", StringComparison.Ordinal))
        {
            // A server that stops answering ends the reading instead of holding it for ever (microseconds).
            args.AddRange(["-rw_timeout", "15000000"]);
        }
        args.AddRange(["-i", location]);
        // Reading to the end comes before Run waits for the exit, so ffprobe can't block on a full
        // pipe; cancelling kills the process, which ends the read.
        var output = MediaProcess.Run("ffprobe", args, o => new StreamReader(o).ReadToEnd(), cancel, out error);
        // Run has already put the reason into error.
        if (output is null)
        {
            return null;
        }
        return Parse(output, out error);
    }

    internal static VideoFacts? Parse(string json, out string? error)
    {
        error = null;
        try
        {
            // The elements below are valid only until the document is disposed, so the facts leave
            // as plain values.
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            JsonElement? video = null;
            var hasSound = false;
            if (root.TryGetProperty("streams", out var streams))
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    // Cover art is listed as a video stream too; skipping it keeps a picture from
                    // being measured as the clip.
                    if (type == "video" && video is null && !IsAttachedPicture(s))
                    {
                        video = s;
                    }
                    hasSound |= type == "audio";
                }
            }
            if (video is not { } v)
            {
                error = "the source has no video stream";
                return null;
            }
            var width = v.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
            var height = v.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
            var rate = Rate(v, "avg_frame_rate");
            // An average of "0/0" comes back as 0 and falls through to the stream's other rate.
            if (rate <= 0)
            {
                rate = Rate(v, "r_frame_rate");
            }
            var count = Number(v, "nb_frames");
            if (count <= 0)
            {
                var duration = Number(v, "duration");
                if (duration <= 0 && root.TryGetProperty("format", out var format))
                {
                    duration = Number(format, "duration");
                }
                // For example, 10.01 s at 30000/1001 gives 300 frames; an unknown rate or duration
                // gives 0 and is refused below.
                count = Math.Round(duration * rate);
            }
            if (width <= 0 || height <= 0 || rate <= 0 || count <= 0)
            {
                error = $"the video stream gives no usable size, rate or length ({width}x{height}, {rate} fps, {count} frames)";
                return null;
            }
            return new VideoFacts(width, height, (long)count, rate, hasSound);
        }
        catch (JsonException ex)
        {
            error = "ffprobe's answer could not be read: " + ex.Message;
            return null;
        }
    }

    private static bool IsAttachedPicture(JsonElement stream) =>
        stream.TryGetProperty("disposition", out var d) && d.TryGetProperty("attached_pic", out var a) && a.ValueKind == JsonValueKind.Number && a.GetInt32() == 1;

    /// <summary>
    /// Accepts a fraction or a plain number: "30000/1001" gives about 29.97, "25" gives 25, and a
    /// zero denominator gives 0.
    /// </summary>
    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out var value) || value.GetString() is not { } text)
        {
            return 0;
        }
        var parts = text.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0)
        {
            return n / d;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    /// <summary>
    /// Reads only numbers written as JSON strings, with a decimal point whatever the system's
    /// culture; anything else counts as 0, meaning unknown.
    /// </summary>
    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            && double.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var n) ? n : 0;
}
