/*
 * Starts a download, stops the server while the body is still arriving, and checks both sides of a
 * graceful stop: the open request ends complete and a new one fails. The order matters, since the
 * first chunk is read before the stop begins and the rest after it.
 */
using Backend.Tests.Support;

namespace Backend.Tests.Units;

/// <summary>A stopping instance lets a request under way finish and refuses new ones.</summary>
public sealed class GracefulStopTests
{
    [Fact]
    public async Task A_file_under_way_arrives_whole_while_the_server_stops_and_a_new_request_is_refused()
    {
        await using var b = await TestBackend.StartAsync(configure: o => o.StopSeconds = 20);
        var body = new byte[16 * 1024 * 1024];
        new Random(5).NextBytes(body);
        await File.WriteAllBytesAsync(Path.Combine(b.Options.DataFolder, "content", "videos", "grande.mp4"), body);

        // ResponseHeadersRead returns as soon as the headers are in. The default would buffer the
        // whole body first and leave nothing under way to stop.
        using var response = await b.Client.GetAsync(new Uri(b.Url("videos/grande.mp4")), HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var stream = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        var chunk = new byte[64 * 1024];
        var read = await stream.ReadAsync(chunk);
        received.Write(chunk, 0, read);

        // Kept as a task and awaited only after the read loop, because the stop waits for the very
        // download that this method still has to drain.
        var stopping = b.Server.StopAsync();
        var late = b.NewClient();
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => late.GetAsync(new Uri(b.Url("videos/grande.mp4"))));

        while ((read = await stream.ReadAsync(chunk)) > 0)
        {
            received.Write(chunk, 0, read);
        }
        await stopping;
        Assert.Equal(body, received.ToArray());
    }
}
