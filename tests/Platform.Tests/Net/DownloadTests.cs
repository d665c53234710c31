/*
 * Exercises downloads that stream a reply body straight to a file, run against a scripted loopback
 * server. Each test scripts a status, a body and a point at which sending stops, starts a fetch
 * through the host's engine, then steps the host until the fetch reports done. The checks pair the
 * state of the fetch with what lies on disk, because a failed transfer must leave neither a
 * half-written target nor a stray file beside it. The host and the download folder belong to the
 * test instance, and xUnit builds a new instance for each test case.
 */
using Platform;

namespace Platform.Tests.Net;

public sealed class DownloadTests : IDisposable
{
    private const int Size = 1_500_000;
    /// <summary>
    /// Shared by the tests and only read; changing it in one test would alter what the others
    /// compare against.
    /// </summary>
    private static readonly byte[] Body = MakeBody(Size);
    private readonly HeadlessHost _host = new();
    private readonly string _folder;

    public DownloadTests()
    {
        // A folder of its own, so that listing it shows files from downloads and nothing else the
        // engine keeps in its data folder.
        _folder = Path.Combine(_host.Engine.DataFolder, "downloads");
        Directory.CreateDirectory(_folder);
    }

    private string Target => Path.Combine(_folder, "clip.mp4");

    private static byte[] MakeBody(int size)
    {
        var bytes = new byte[size];
        // The fixed seed gives the same bytes on each run, so a mismatch can be reproduced.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Returns only a finished fetch, failed or not; a transfer still running when the step limit
    /// is reached fails the test here. The caller disposes the result.
    /// </summary>
    private HttpFetch Download(ScriptedHttpServer server, string path)
    {
        var fetch = _host.Engine.Http.GetToFile(server.Url(path), Target);
        Assert.True(_host.RunUntil(() => fetch.IsDone, 200));
        return fetch;
    }

    /// <summary>Only the file under the final name, if any: no temporary file is left beside it.</summary>
    private void AssertNothingBesideTarget() =>
        Assert.All(Directory.GetFiles(_folder), f => Assert.Equal(Target, f));

    [Fact]
    public void A_whole_body_is_streamed_to_the_file_with_its_counts()
    {
        using var server = new ScriptedHttpServer(_ => new ScriptedAnswer(200, Body));
        // An existing file makes the test cover replacement too: the new body must take the place
        // of "old".
        File.WriteAllText(Target, "old");

        using var fetch = Download(server, "/clip.mp4");

        Assert.Null(fetch.Error);
        Assert.False(fetch.IsNetworkError);
        Assert.Equal(Body, File.ReadAllBytes(Target));
        Assert.Equal(Size, fetch.DownloadedBytes);
        Assert.Equal(Size, fetch.TotalBytes);
        Assert.Equal(1f, fetch.DownloadProgress);
        Assert.Empty(fetch.Bytes); // the body went to disk, not to memory
        AssertNothingBesideTarget();
    }

    [Fact]
    public void An_error_status_writes_nothing_and_the_error_names_it()
    {
        using var server = new ScriptedHttpServer(_ => new ScriptedAnswer(404, "<html>not here</html>"u8.ToArray()));

        using var fetch = Download(server, "/missing.mp4");

        Assert.True(fetch.IsHttpError);
        Assert.False(fetch.IsNetworkError);
        Assert.Contains("404", fetch.Error);
        Assert.False(File.Exists(Target));
        AssertNothingBesideTarget();
    }

    [Fact]
    public void A_server_that_stops_half_way_leaves_the_old_file_in_place()
    {
        // The header promises 1,500,000 bytes, but the connection closes after 750,000, so the
        // shortfall is the only sign of failure: the status is still 200.
        using var server = new ScriptedHttpServer(_ => new ScriptedAnswer(200, Body, SendBytes: Size / 2));
        File.WriteAllText(Target, "old");

        using var fetch = Download(server, "/clip.mp4");

        Assert.True(fetch.IsNetworkError);
        Assert.NotNull(fetch.Error);
        Assert.Equal("old", File.ReadAllText(Target));
        AssertNothingBesideTarget();
    }

    [Fact]
    public void A_silent_server_ends_the_download_after_the_stall_time_out()
    {
        using var server = new ScriptedHttpServer(_ => new ScriptedAnswer(200, Body, SendBytes: Size / 3, Stall: true));
        // Set before the download starts. The server sends 500,000 bytes and then holds the
        // connection open, so only this limit can end the transfer.
        _host.Engine.Http.StallTimeout = TimeSpan.FromMilliseconds(300);

        using var fetch = Download(server, "/clip.mp4");

        Assert.True(fetch.IsNetworkError);
        Assert.Contains("stalled", fetch.Error);
        // Some bytes must have arrived, which shows that the stall came in mid-body and not while
        // connecting.
        Assert.InRange(fetch.DownloadedBytes, 1, Size - 1);
        Assert.False(File.Exists(Target));
        AssertNothingBesideTarget();
    }

    [Fact]
    public void Disposing_a_running_download_aborts_it_and_deletes_the_partial_file()
    {
        using var server = new ScriptedHttpServer(_ => new ScriptedAnswer(200, Body, SendBytes: Size / 3, Stall: true));
        var fetch = _host.Engine.Http.GetToFile(server.Url("/clip.mp4"), Target);
        // Waits for both a counted byte and a file on disk; without a partial file the empty
        // folder at the end would prove nothing.
        Assert.True(_host.RunUntil(() => fetch.DownloadedBytes > 0 && Directory.GetFiles(_folder).Length > 0, 200));

        fetch.Dispose();

        // The abort does not hold up the frame that asked for it; the transfer winds down on its own.
        Assert.True(_host.RunUntil(() => fetch.IsDone, 200));
        Assert.Equal("Request aborted", fetch.Error);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(201, false)]
    [InlineData(399, false)]
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    public void The_error_text_and_the_error_status_agree_for_every_kind_of_request(int status, bool failed)
    {
        // The cases sit on both sides of the boundary: 399 still counts as success, and 400 is the
        // first failure.
        using var server = new ScriptedHttpServer(_ => new ScriptedAnswer(status, "reply"u8.ToArray()));
        using var inMemory = _host.Engine.Http.Get(server.Url("/page"));
        using var toFile = _host.Engine.Http.GetToFile(server.Url("/page"), Target);
        Assert.True(_host.RunUntil(() => inMemory.IsDone && toFile.IsDone, 200));

        foreach (var fetch in new[] { inMemory, toFile })
        {
            Assert.Equal(status, fetch.StatusCode);
            Assert.Equal(failed, fetch.IsHttpError);
            Assert.Equal(failed, fetch.Error is not null);
            Assert.False(fetch.IsNetworkError);
        }
        // An in-memory reply keeps the body whatever the status; a file only on success.
        Assert.Equal("reply", inMemory.Text);
        Assert.Equal(!failed, File.Exists(Target));
    }

    public void Dispose() => _host.Dispose();
}
