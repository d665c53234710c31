/*
 * Answers the data set, video and area list routes. Each route checks the action through IsGet and
 * otherwise replies through Error; its handler reads rows from the content store and has
 * ContentLists turn them into text. The data set and video lists also take the content folder,
 * since file sizes are read from disk for each reply.
 */
using Backend.Features.Files;
using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Lists;

internal static class ListsEndpoints
{
    public static RouteGroupBuilder MapLists(this RouteGroupBuilder app)
    {
        app.MapGet("/dataset.php", (HttpContext http, ContentStore content, ContentFolder folder, CancellationToken ct) =>
            IsGet(http) ? GetDatasetsAsync(content, folder, ct) : Error());
        app.MapGet("/videos.php", (HttpContext http, ContentStore content, ContentFolder folder, CancellationToken ct) =>
            IsGet(http) ? GetVideosAsync(content, folder, ct) : Error());
        app.MapGet("/areas.php", (HttpContext http, ContentStore content, CancellationToken ct) =>
            IsGet(http) ? GetAreasAsync(content, ct) : Error());
        return app;
    }

    /// <summary>dataset action=get: every marker data set with its version (and its file's size).</summary>
    private static async Task<IResult> GetDatasetsAsync(ContentStore content, ContentFolder folder, CancellationToken ct) =>
        AppReplies.Text(ContentLists.Datasets(await content.DatasetsAsync(ct), folder));

    /// <summary>videos action=get: the marker videos in the order the app pairs them with the data sets.</summary>
    private static async Task<IResult> GetVideosAsync(ContentStore content, ContentFolder folder, CancellationToken ct)
    {
        var datasets = await content.DatasetsAsync(ct);
        var videos = await content.VideosAsync(ct);
        // Videos writes entries in the order given, so Ordered must run first. Data sets A, B with
        // videos A/1, A/0, B/2 come out as A/0, B/2, A/1; if A/0 has version 3 and A/1 version 5,
        // the first entry says "3-5".
        return AppReplies.Text(ContentLists.Videos(ContentLists.Ordered(datasets, videos), folder));
    }

    /// <summary>areas action=get: each area's name and corners.</summary>
    private static async Task<IResult> GetAreasAsync(ContentStore content, CancellationToken ct) =>
        AppReplies.Text(ContentLists.Areas(await content.AreasAsync(ct)));

    /// <summary>
    /// This is the query's action, not the HTTP method; case matters, so "GET" is refused.
    /// </summary>
    private static bool IsGet(HttpContext http) => RawQuery.Parse(http.Request.QueryString.Value)["action"] == "get";

    private static Task<IResult> Error() => Task.FromResult(AppReplies.Word(ReplyText.Error));
}
