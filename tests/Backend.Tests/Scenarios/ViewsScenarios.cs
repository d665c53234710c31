/*
 * Logs video views through the HTTP interface and checks what the admin report counts. One user's
 * views are sent from her own session, from another user's and from none, with good and bad
 * coordinates. The report at the end is read as text and must hold only the accepted views.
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
        var bia = b.NewClient();
        var anaId = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"];
        await LoginAsync(b, "bia@x.com", "pw", bia);
        var videoId = ClientReplyParser.List(await b.CallAsync("videos", "get"))[0]["id"];
        string View(string lat, string lon) => Command(("user_id", anaId), ("video_id", videoId), ("latitude", lat), ("longitude", lon));

        Assert.Equal("success", await b.CallAsync("views", "addview", View("-23.55", "-46.63")));  // São Paulo
        Assert.Equal("success", await b.CallAsync("views", "addview", View("-22,9", "-43,2")));    // Rio, device with decimal comma
        Assert.Equal("success", await b.CallAsync("views", "addview", View("0", "0")));            // no area
        Assert.Equal("error", await b.CallAsync("views", "addview", View("-23.55", "-46.63"), bia));
        Assert.Equal("error", await b.CallAsync("views", "addview", View("-23.55", "-46.63"), b.NewClient()));
        Assert.Equal("error", await b.CallAsync("views", "addview", View("norte", "-46.63")));
        // The session and coordinates are fine here; only the video id is unknown.
        Assert.Equal("error", await b.CallAsync("views", "addview", Command(("user_id", anaId), ("video_id", "999999"), ("latitude", "0"), ("longitude", "0"))));

        var report = new StringWriter();
        Assert.Equal(0, await Admin.CommandLine.RunAsync(["report-views", "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString], report));
        var lines = report.ToString().Split('\n');
        // The space after the id keeps video 1 from matching video 10, and the line must end with
        // the count.
        Assert.Contains(lines, l => l.Contains($"video {videoId} ") && l.EndsWith(": 3"));
        Assert.Contains(lines, l => l.Contains("area 0 São Paulo: 1"));
        Assert.Contains(lines, l => l.Contains("area 1 Rio de Janeiro: 1"));
        Assert.Contains(lines, l => l.Contains("area -1 (no area): 1"));
        // Three accepted views and no more, so the four refused calls left nothing behind.
        Assert.Contains("Total: 3", report.ToString());
    }
}
