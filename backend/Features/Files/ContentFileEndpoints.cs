/*
 * Maps the download addresses of the content files and leaves the reply to the configured
 * IContentFiles store. Each route checks the name and its extension first, so a refused name gets
 * 404 without reaching the store.
 */
namespace Backend.Features.Files;

internal static class ContentFileEndpoints
{
    public static RouteGroupBuilder MapContentFiles(this RouteGroupBuilder app)
    {
        MapKind(app, "data", ".dat", "application/octet-stream");
        MapKind(app, "xml", ".xml", "application/xml");
        MapKind(app, "videos", ".mp4", "video/mp4");
        // The 360 clips that the streaming stand-in plays, /vr/<video_id>.mp4, and their catalogue pictures, /vr/<video_id>.jpg.
        app.MapGet("/vr/{file}", (string file, IContentFiles files, CancellationToken ct) =>
            ContentFolder.IsFileName(file, ".mp4") ? files.ServeAsync("vr", file, "video/mp4", ct)
            : ContentFolder.IsFileName(file, ".jpg") ? files.ServeAsync("vr", file, "image/jpeg", ct)
            : Task.FromResult(Results.NotFound()));
        return app;
    }

    /// <summary>
    /// The kind is both the address segment and the folder or key part given to the store, so the
    /// two must stay equal. Extensions match case-sensitively: /videos/a.MP4 gets 404.
    /// </summary>
    private static void MapKind(RouteGroupBuilder app, string kind, string extension, string contentType) =>
        app.MapGet("/" + kind + "/{file}", (string file, IContentFiles files, CancellationToken ct) =>
            ContentFolder.IsFileName(file, extension) ? files.ServeAsync(kind, file, contentType, ct) : Task.FromResult(Results.NotFound()));
}
