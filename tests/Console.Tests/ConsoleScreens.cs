/*
 * Fills the test server with views, signs in and saves one PNG per listed console page into the
 * folder named by an environment variable. The views must be written before the pages are opened,
 * as the chart is drawn from them.
 */
using ConsoleTests.Support;

namespace ConsoleTests;

/// <summary>
/// The README's pictures of the console, taken from the browser by scripts/screenshots.sh (which sets
/// CONSOLE_SCREENS to the folder); without it this is reported as skipped.
/// </summary>
public sealed class ConsoleScreens(ConsoleServer server) : IClassFixture<ConsoleServer>
{
    public const string FolderVariable = "CONSOLE_SCREENS";

    [SkippableFact]
    public async Task Pictures_for_the_guide()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        // The check comes before any seeding or browser work, so an ordinary test run leaves the
        // data untouched.
        Skip.If(string.IsNullOrEmpty(folder), $"set {FolderVariable} to a folder to take the guide's pictures of the console");
        Directory.CreateDirectory(folder);
        await SeedViewsAsync();
        await using var tab = await server.OpenAsync();
        // The fixed viewport, together with FullPage being false, gives the pictures one size
        // however long a page is.
        await tab.Page.SetViewportSizeAsync(1280, 900);
        await tab.SignInAsync();
        foreach (var (name, path) in new[]
                 {
                     ("console-01-views", "/admin/visualizacoes"), ("console-02-marker", "/admin/marcadores/marca_praia"),
                     ("console-03-videos", "/admin/videos360"), ("console-04-areas", "/admin/areas"), ("console-05-users", "/admin/usuarios"),
                 })
        {
            await tab.GoAsync(path);
            await tab.Page.ScreenshotAsync(new() { Path = Path.Combine(folder, name + ".png"), FullPage = false });
        }
        Assert.Empty(tab.Errors);
    }

    /// <summary>A month of views around the demo areas, so the chart and the plan have something to show.</summary>
    private async Task SeedViewsAsync()
    {
        var db = Backend.Storage.Database.FromOptions(new Backend.BackendOptions { DataFolder = server.DataFolder });
        var videos = await new Backend.Storage.ContentStore(db).VideosAsync();
        var areas = await new Backend.Storage.ContentStore(db).AreasAsync();
        // The fixed seed repeats the same draws on each run, while the times still move with the
        // current clock.
        var random = new Random(38);
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await using var c = await db.OpenAsync();
        // One transaction holds the 900 inserts: a failure before the commit leaves none of them.
        await using var tx = await c.BeginTransactionAsync();
        for (var i = 0; i < 900; i++)
        {
            var area = areas[random.Next(areas.Count)];
            var video = videos[random.Next(videos.Count)];
            // A point between the area's edges: a draw of 0 gives the minimum, and 0.5 the middle.
            var lat = area.Min_Lat + (area.Max_Lat - area.Min_Lat) * random.NextDouble();
            var lon = area.Min_Lon + (area.Max_Lon - area.Min_Lon) * random.NextDouble();
            // Multiplying two draws crowds the views towards now: 0.5 and 0.5 give 7.25 days back,
            // and the result stays under 29 days.
            var at = now - (long)(random.NextDouble() * random.NextDouble() * 29 * 86_400_000);
            await Dapper.SqlMapper.ExecuteAsync(c, "INSERT INTO views (user_id, video_id, latitude, longitude, viewed_at) VALUES (1, @v, @lat, @lon, @at)",
                new { v = video.Id, lat, lon, at }, tx);
        }
        await tx.CommitAsync();
    }
}
