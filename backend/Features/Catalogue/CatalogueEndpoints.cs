/*
 * Answers two read-only lookups of the app from the content store: the list of 360 videos and the
 * value of a named flag. Both want action=get in the query and otherwise reply with the error
 * word. The video list goes out as JSON, the flag as a single word.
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
        // Read by a real JSON reader in the app, so this one is plain JSON, not the text grammar.
        app.MapGet("/vrvideos.php", async (HttpContext http, ContentStore content, CancellationToken ct) =>
        {
            if (RawQuery.Parse(http.Request.QueryString.Value)["action"] != "get") return AppReplies.Word(ReplyText.Error);
            var rows = await content.VrVideosAsync(ct);
            // The keys are the JSON field names the app receives, so renaming a row property
            // leaves the reply unchanged. An empty table gives [].
            var items = rows.Select(r => new Dictionary<string, string>
            {
                ["name"] = r.Name, ["video_id"] = r.Video_Id, ["date"] = r.Date, ["duration"] = r.Duration, ["stereo"] = r.Stereo,
            });
            return Results.Text(JsonSerializer.Serialize(items, Json), "application/json; charset=utf-8");
        });

        app.MapGet("/flags.php", async (HttpContext http, ContentStore content, CancellationToken ct) =>
        {
            var q = RawQuery.Parse(http.Request.QueryString.Value);
            if (q["action"] != "get" || string.IsNullOrEmpty(q["name"]) || q.HasControlCharacters) return AppReplies.Word(ReplyText.Error);
            var value = await content.FlagAsync(q["name"]!, ct);
            // A flag that is missing or holds anything other than "1" reads as "0".
            return AppReplies.Word(value == "1" ? "1" : "0");
        });
        return app;
    }
}
