/*
 * Opens raw TCP sockets that send nothing to a test server with small connection limits, then
 * checks which ones the server closed and whether a later HTTP client gets an answer. Binding each
 * socket to a chosen loopback address before it connects lets one machine play one client or many.
 * IsClosedByPeer reads a socket's state without blocking, and AnsweredWithinAsync repeats a
 * request until it succeeds or time runs out. A separate theory checks how the total is derived
 * from the file limit, with no server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Backend.Tests.Support;

namespace Backend.Tests.Scenarios;

/// <summary>A flood of silent connections, ten times past the limit: the server closes what is past it and
/// keeps answering a client that comes afterwards, with its memory bounded.</summary>
public sealed class ConnectionFloodScenarios
{
    private const int Limit = 50;

    [Theory]
    [InlineData(Limit, 10_000, 1)]     // the total: the flood comes from many addresses
    [InlineData(10_000, Limit, 1)]     // one address's share
    [InlineData(Limit, 10_000, 20)]
    public async Task Connections_past_the_limit_are_closed_and_a_fresh_client_is_answered(int total, int perClient, int addresses)
    {
        await using var b = await TestBackend.StartAsync(configure: o =>
        {
            // Each row sets one limit to 50 and the other to 10,000, far above the 500 sockets
            // opened, so the closes come from the limit under test.
            o.Connections.MaxTotal = total;
            o.Connections.MaxPerClient = perClient;
            o.Connections.HeaderSeconds = 2;
        });
        var port = b.Server.BaseAddress.Port;
        using var process = Process.GetCurrentProcess();
        var before = process.WorkingSet64;

        var flood = new List<Socket>();
        try
        {
            for (var i = 0; i < Limit * 10; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Port 0 lets the system pick a free port. With 20 addresses the 500 sockets
                // spread to 25 on each; with 1 they share a single address.
                socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.1.{1 + i % addresses}"), 0));
                flood.Add(socket);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException)
                {
                    // reset while connecting: closed by the server
                }
            }
            // Those past the limit are closed by the server at once (well before the header timeout).
            var closed = 0;
            // Up to 40 waits of 25 ms make about one second, half the header timeout. At least 450
            // of the 500 must be closed, which leaves no more than the 50 allowed.
            for (var wait = 0; wait < 40 && closed < Limit * 9; wait++)
            {
                await Task.Delay(25);
                closed = flood.Count(IsClosedByPeer);
            }
            Assert.True(closed >= Limit * 9, $"the server still holds {flood.Count - closed} of the flood's {flood.Count} connections");

            // A client from another address is answered, at once or once the silent ones have timed out.
            using var fresh = b.NewClient(from: IPAddress.Parse("127.0.2.1"));
            var answered = await AnsweredWithinAsync(fresh, new Uri(b.Server.BaseAddress, "health/live"), TimeSpan.FromSeconds(15));
            Assert.True(answered, "a fresh client was not answered");
            // Process caches its figures; without Refresh the working set would equal the first
            // reading and the check could not fail.
            process.Refresh();
            Assert.True(process.WorkingSet64 - before < 150L * 1024 * 1024, $"memory grew by {(process.WorkingSet64 - before) / 1024 / 1024} MB");
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
    }

    [Fact]
    public async Task A_trusted_proxy_carries_many_clients_and_is_not_held_to_one_addresss_share()
    {
        await using var b = await TestBackend.StartAsync(configure: o =>
        {
            o.Connections.MaxPerClient = 10;
            o.TrustedProxies = "127.0.1.1";
        });
        var flood = new List<Socket>();
        try
        {
            // The order matters: the assertion takes the first 40 sockets as the proxy's and the
            // other 40 as the ordinary address's, of which 10 fit the share and 30 are closed.
            foreach (var from in new[] { "127.0.1.1", "127.0.1.2" })
                for (var i = 0; i < 40; i++)
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
                    flood.Add(socket);
                    try { await socket.ConnectAsync(IPAddress.Loopback, b.Server.BaseAddress.Port); }
                    catch (SocketException) { }
                }
            await Task.Delay(300);
            Assert.Equal((0, 30), (flood.Take(40).Count(IsClosedByPeer), flood.Skip(40).Count(IsClosedByPeer)));
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
    }

    /// <summary>
    /// A configured 0 leaves the total to the file limit: 20,000 gives 16,000 and 2,048 gives
    /// 1,024, so it is not one fixed fraction. A configured 50 fits and is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 20_000, 16_000)]
    [InlineData(0, 2_048, 1_024)]
    [InlineData(50, 20_000, 50)]
    [InlineData(19_990, 20_000, 16_000)]   // a setting near the file limit is lowered
    public void The_total_stays_below_the_file_limit(int configured, long fileLimit, int used) =>
        Assert.Equal(used, Backend.Hosting.ConnectionLimits.EffectiveTotal(configured, fileLimit));

    private static bool IsClosedByPeer(Socket s)
    {
        if (!s.Connected) return true;
        try
        {
            // Readable with nothing to read means the peer has closed; an open, silent connection
            // is not readable, and one with unread data has Available above 0.
            return s.Poll(0, SelectMode.SelectRead) && s.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>
    /// Refused connections and replies other than 200 are retried every 100 ms. The limit is
    /// checked between attempts, so a request under way can outlast it.
    /// </summary>
    private static async Task<bool> AnsweredWithinAsync(HttpClient client, Uri address, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            try
            {
                using var reply = await client.GetAsync(address);
                if (reply.StatusCode == HttpStatusCode.OK) return true;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        return false;
    }
}
