namespace Backend.Features.Files;

internal static class ContentFileEndpoints
{
    public static RouteGroupBuilder MapContentFiles(this RouteGroupBuilder app, ContentFolder content)
    {
        MapFolder(app, "/data/{file}", content.Data, ".dat", "application/octet-stream");
        MapFolder(app, "/xml/{file}", content.Xml, ".xml", "application/xml");
        MapFolder(app, "/videos/{file}", content.Videos, ".mp4", "video/mp4");
        // The 360 clips that the streaming stand-in plays: /vr/<video_id>.mp4.
        MapFolder(app, "/vr/{file}", content.Vr, ".mp4", "video/mp4");
        return app;
    }

    private static void MapFolder(RouteGroupBuilder app, string pattern, string folder, string extension, string contentType) =>
        app.MapGet(pattern, (string file) =>
        {
            var path = ContentFolder.Resolve(folder, file, extension);
            return path is not null && File.Exists(path)
                ? Results.File(path, contentType, enableRangeProcessing: true)
                : Results.NotFound();
        });
}
