using System.Collections.Immutable;
using System.Text.Json;
using Platform;

namespace AppContent;

/// <summary>
/// Reads the catalogue reply: a JSON array of objects with the text values
/// "name", "video_id", "date" and "duration", and optionally "stereo". The reply is plain JSON, so
/// values are taken as they are (no HTML decoding). What is not an array
/// gives no videos; an element that is not an object or lacks a value is
/// left out, so the positions of the others stay without gaps.
/// </summary>
public static class CatalogueReply
{
    private static readonly ImmutableArray<string> Keys = ["name", "video_id", "date", "duration"];

    public static List<VRVideo> Read(string reply, Log log)
    {
        var videos = new List<VRVideo>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(reply);
        }
        catch (JsonException ex)
        {
            log.Warning("The catalogue reply is not JSON (" + ex.Message + "); the catalogue is empty.");
            return videos;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                log.Warning("The catalogue reply is not a JSON array; the catalogue is empty.");
                return videos;
            }
            var position = 0;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                if (TryRead(element, out var video, out var missing, log))
                {
                    videos.Add(video);
                }
                else
                {
                    log.Warning($"Catalogue element {position} skipped: {missing}.");
                }
                position++;
            }
        }
        return videos;
    }

    /// <summary>The optional "stereo" value: entries from before it existed are single pictures, and so is one it does not know (with a warning).</summary>
    private static StereoLayout StereoOf(JsonElement element, string id, Log log)
    {
        if (!element.TryGetProperty("stereo", out var value))
        {
            return StereoLayout.Mono;
        }
        var word = value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText();
        if (StereoHalves.Parse(word) is { } layout)
        {
            return layout;
        }
        log.Warning($"Catalogue video {id}: unknown stereo layout '{word}', shown as one picture.");
        return StereoLayout.Mono;
    }

    private static bool TryRead(JsonElement element, out VRVideo video, out string missing, Log log)
    {
        video = new VRVideo();
        missing = "";
        if (element.ValueKind != JsonValueKind.Object)
        {
            missing = "not an object";
            return false;
        }
        var values = new string[Keys.Length];
        for (var i = 0; i < Keys.Length; i++)
        {
            if (!element.TryGetProperty(Keys[i], out var value) || value.ValueKind is JsonValueKind.Null or JsonValueKind.Object or JsonValueKind.Array or JsonValueKind.Undefined)
            {
                missing = "no value \"" + Keys[i] + "\"";
                return false;
            }
            values[i] = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
        }
        video = new VRVideo { name = values[0], link = values[1], date = values[2], duration = values[3], stereo = StereoOf(element, values[1], log) };
        return true;
    }
}
