/*
 * Answers two read-only routes, a video list and a flag lookup, from the content store.
 * MapCatalogue registers both on the group it is given; each route parses the raw query string
 * itself and runs its handler only when action is "get", replying with the error word otherwise.
 * The list goes out as JSON, a flag as a single word.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Catalogue;

internal static class CatalogueEndpoints
{
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static RouteGroupBuilder MapCatalogue(this RouteGroupBuilder app)
    {
        app.MapGet("/vrvideos.php", (HttpContext http, ContentStore content, CancellationToken ct) =>
            RawQuery.Parse(http.Request.QueryString.Value)["action"] == "get"
                ? GetVrVideosAsync(content, ct)
                : Task.FromResult(AppReplies.Word(ReplyText.Error)));

        app.MapGet("/flags.php", (HttpContext http, ContentStore content, CancellationToken ct) =>
        {
            var q = RawQuery.Parse(http.Request.QueryString.Value);
            return q["action"] == "get" ? GetFlagAsync(q, content, ct) : Task.FromResult(AppReplies.Word(ReplyText.Error));
        });
        return app;
    }

    /// <summary>vrvideos action=get: the 360 catalogue. Read by a real JSON reader in the app, so this one is
    /// plain JSON, not the text grammar.</summary>
    private static async Task<IResult> GetVrVideosAsync(ContentStore content, CancellationToken ct)
    {
        var rows = await content.VrVideosAsync(ct);
        // The keys are spelled out here, so they don't follow the row's property names; each value
        // goes out as a JSON string.
        var items = rows.Select(r => new Dictionary<string, string>
        {
            ["name"] = r.Name, ["video_id"] = r.Video_Id, ["date"] = r.Date, ["duration"] = r.Duration, ["stereo"] = r.Stereo,
        });
        return Results.Text(JsonSerializer.Serialize(items, Json), "application/json; charset=utf-8");
    }

    /// <summary>flags action=get: "1" when the named flag is set, "0" otherwise (unknown names too).</summary>
    private static async Task<IResult> GetFlagAsync(RawQuery q, ContentStore content, CancellationToken ct)
    {
        // Checked before the store is asked; the null-forgiving name below relies on it.
        if (string.IsNullOrEmpty(q["name"]) || q.HasControlCharacters) return AppReplies.Word(ReplyText.Error);
        var value = await content.FlagAsync(q["name"]!, ct);
        // Only the exact text "1" counts as set: "true" gives "0".
        return AppReplies.Word(value == "1" ? "1" : "0");
    }
}
