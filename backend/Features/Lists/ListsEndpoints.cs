/*
 * Maps the three list routes, each of which reads its rows from ContentStore and leaves the text
 * to ContentLists. A request whose action is not "get" is answered with the error word before the
 * store is asked.
 */
using Backend.Features.Files;
using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Lists;

internal static class ListsEndpoints
{
    public static RouteGroupBuilder MapLists(this RouteGroupBuilder app)
    {
        app.MapGet("/dataset.php", async (HttpContext http, ContentStore content, ContentFolder folder, CancellationToken ct) =>
            IsGet(http) ? AppReplies.Text(ContentLists.Datasets(await content.DatasetsAsync(ct), folder)) : AppReplies.Word(ReplyText.Error));

        app.MapGet("/videos.php", async (HttpContext http, ContentStore content, ContentFolder folder, CancellationToken ct) =>
        {
            if (!IsGet(http)) return AppReplies.Word(ReplyText.Error);
            var datasets = await content.DatasetsAsync(ct);
            var videos = await content.VideosAsync(ct);
            // Videos keeps the order it is given, so the rows must pass through Ordered first, or
            // the app would pair data sets with the wrong videos.
            return AppReplies.Text(ContentLists.Videos(ContentLists.Ordered(datasets, videos), folder));
        });

        app.MapGet("/areas.php", async (HttpContext http, ContentStore content, CancellationToken ct) =>
            IsGet(http) ? AppReplies.Text(ContentLists.Areas(await content.AreasAsync(ct))) : AppReplies.Word(ReplyText.Error));
        return app;
    }

    private static bool IsGet(HttpContext http) => RawQuery.Parse(http.Request.QueryString.Value)["action"] == "get";
}
