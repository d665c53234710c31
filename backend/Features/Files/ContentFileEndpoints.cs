namespace Backend.Features.Files;

internal static class ContentFileEndpoints
{
    public static RouteGroupBuilder MapContentFiles(this RouteGroupBuilder app)
    {
        MapKind(app, "data", ".dat", "application/octet-stream");
        MapKind(app, "xml", ".xml", "application/xml");
        MapKind(app, "videos", ".mp4", "video/mp4");
        // The 360 clips that the streaming stand-in plays: /vr/<video_id>.mp4.
        MapKind(app, "vr", ".mp4", "video/mp4");
        return app;
    }

    private static void MapKind(RouteGroupBuilder app, string kind, string extension, string contentType) =>
        app.MapGet("/" + kind + "/{file}", (string file, IContentFiles files, CancellationToken ct) =>
            ContentFolder.IsFileName(file, extension) ? files.ServeAsync(kind, file, contentType, ct) : Task.FromResult(Results.NotFound()));
}
