/*
 * Runs one story about logged views against a started backend, from the app's requests down to the
 * stored rows and the admin's report. Two users register and log in on separate clients, then
 * views are sent with good, foreign, missing and malformed input. The table is read back directly
 * to show that the refused calls left no row, and the report command runs last, on those same
 * rows.
 */
using Backend.Tests.Support;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    [SkippableFact]
    public async Task Views_are_logged_for_the_own_session_only_and_reported_per_video_and_area()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw");
        await RegisterAsync(b, "bia@x.com", "pw");
        // A separate client keeps bia's login apart from ana's, so both sessions are live when bia
        // later sends ana's id.
        var bia = b.NewClient();
        var anaId = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"];
        await LoginAsync(b, "bia@x.com", "pw", bia);
        var videoId = ClientReplyParser.List(await b.CallAsync("videos", "get"))[0]["id"];
        // Command joins the values unescaped, so "-22,9" goes into the command with its comma as
        // typed.
        string View(string lat, string lon) => Command(("user_id", anaId), ("video_id", videoId), ("latitude", lat), ("longitude", lon));

        Assert.Equal("success", await b.CallAsync("views", "addview", View("-23.55", "-46.63")));  // São Paulo
        Assert.Equal("success", await b.CallAsync("views", "addview", View("-22,9", "-43,2")));    // Rio, device with decimal comma
        Assert.Equal("success", await b.CallAsync("views", "addview", View("0", "0")));            // no area
        Assert.Equal("error", await b.CallAsync("views", "addview", View("-23.55", "-46.63"), bia));
        Assert.Equal("error", await b.CallAsync("views", "addview", View("-23.55", "-46.63"), b.NewClient()));
        Assert.Equal("error", await b.CallAsync("views", "addview", View("norte", "-46.63")));
        Assert.Equal("error", await b.CallAsync("views", "addview", Command(("user_id", anaId), ("video_id", "999999"), ("latitude", "0"), ("longitude", "0"))));

        // The stored rows: the three accepted views, of that video, each in the area its position falls in.
        var db = Storage.Database.FromOptions(b.Options);
        var rows = await new Storage.ViewStore(db, TimeProvider.System).AllAsync();
        var areas = await new Storage.ContentStore(db).AreasAsync();
        Assert.All(rows, r => Assert.Equal(videoId, r.Video_Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Comparing the whole sequence also fixes the count at three. São Paulo falls in the area
        // at index 0, Rio at index 1, and 0/0 in none, hence -1.
        Assert.Equal(new[] { 0, 1, -1 }, rows.Select(r => Admin.ViewReport.AreaOf(areas, r.Latitude, r.Longitude)));

        // The admin's report runs on them and names every area.
        var report = new StringWriter();
        Assert.Equal(0, await Admin.CommandLine.RunAsync(["report-views", "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString], report));
        Assert.All(areas, a => Assert.Contains(a.Name, report.ToString(), StringComparison.Ordinal));
    }
}
