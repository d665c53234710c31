using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using App360.Benchmarks;
using Backend;

namespace Backend.Bench;

/// <summary>
/// Silent connections at the real default limits: one address ten times past its share, then many
/// addresses holding their whole share each. The baseline is the same server answering a fresh
/// client with nothing else open: a fresh client must be answered about as fast during the flood,
/// and the memory the flood costs must stay bounded.
/// </summary>
internal static class FloodBench
{
    public static async Task RunAsync(Verdict verdict, bool quick)
    {
        var folder = Directory.CreateTempSubdirectory("backend-bench-flood-").FullName;
        var flood = new List<Socket>();
        try
        {
            var options = new BackendOptions { DataFolder = folder, Demo = new DemoOptions { UseFfmpeg = false } };
            await using var backend = await EmbeddedBackend.StartAsync(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);
            var perClient = options.Connections.MaxPerClient;
            var total = Hosting.ConnectionLimits.EffectiveTotal(options.Connections.MaxTotal, Hosting.ConnectionLimits.OpenFileLimit());
            var live = new Uri(backend.BaseAddress, "health/live");
            var idle = await AnswerMsAsync(backend, live);
            using var process = Process.GetCurrentProcess();
            GC.Collect();
            process.Refresh();
            var before = process.WorkingSet64;

            // One address past its share as far as the files of this process allow (client and server ends
            // are both in this process: ten times its share where the file limit has room for it), then
            // further addresses with their whole share each.
            var room = (int)Math.Min(int.MaxValue, (Hosting.ConnectionLimits.OpenFileLimit() - 4000) / 2);
            var fromOne = quick ? perClient * 2 : Math.Min(perClient * 10, room);
            var addresses = quick ? 1 : Math.Max(0, (room - fromOne) / perClient);
            await OpenAsync(flood, "127.0.3.1", fromOne, backend.BaseAddress.Port);
            for (var a = 0; a < addresses; a++)
                await OpenAsync(flood, $"127.0.4.{a + 1}", perClient, backend.BaseAddress.Port);
            await Task.Delay(500);
            var held = flood.Count(s => !ClosedByPeer(s));
            var during = await AnswerMsAsync(backend, live);
            GC.Collect();
            process.Refresh();
            var grown = (process.WorkingSet64 - before) / 1024.0 / 1024.0;

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Format(inv, "flood: {0} connections opened ({1} from one address), {2} held; limits {3} in all, {4} per address",
                flood.Count, fromOne, held, total, perClient));
            Console.WriteLine(string.Format(inv, "fresh client answered in {0:0.00} ms idle, {1:0.00} ms during the flood; memory +{2:0} MB ({3:0.0} KB per held connection)",
                idle, during, grown, held == 0 ? 0 : grown * 1024 / held));
            verdict.Judge("flood: connections held", held.ToString(inv), "<= " + (perClient * (addresses + 1)).ToString(inv), held <= perClient * (addresses + 1));
            verdict.AtMost("flood: fresh client answer time / idle server", during / idle, 3.0);
            verdict.AtMost("flood: memory per held connection (KB)", held == 0 ? 0 : grown * 1024 / held, 64, "F1");
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task OpenAsync(List<Socket> flood, string from, int count, int port)
    {
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            flood.Add(socket);
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port);
            }
            catch (SocketException)
            {
                // refused while connecting: closed by the server
            }
        }
    }

    private static bool ClosedByPeer(Socket s)
    {
        if (!s.Connected) return true;
        try
        {
            return s.Poll(0, SelectMode.SelectRead) && s.Available == 0;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>Median time for a new client (a connection of its own, TLS included) to be answered.</summary>
    private static async Task<double> AnswerMsAsync(RunningBackend backend, Uri address)
    {
        var times = new List<double>();
        for (var i = 0; i < 15; i++)
        {
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, ct) =>
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                    socket.Bind(new IPEndPoint(IPAddress.Parse("127.0.5.1"), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                },
            };
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => CertificatePin.Matches(cert, backend.CertificateSha256);
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            var started = Stopwatch.GetTimestamp();
            using var reply = await client.GetAsync(address);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return times.Order().ElementAt(times.Count / 2);
    }
}
