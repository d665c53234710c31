using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Backend;

namespace Backend.Bench;

/// <summary>What the server process asks of one run of the load generator.</summary>
internal sealed record GeneratorJob(string Name, string App, string[] Pins, int Clients, double Seconds, string Mix, string StateFile,
    bool Register, bool Bare, int Run, bool OnlyLogins = false);

/// <summary>What the load generator reports back: the figures, and the writes it was told succeeded.</summary>
internal sealed record GeneratorResult(MixedFigures Figures, int ViewsAnswered, Dictionary<long, string> LastCity, double LoginsPerSecond);

/// <summary>The clients' accounts, kept between the runs on one database.</summary>
internal sealed record ClientState(long[] Ids, string[] Cookies, string[] ListAddresses, string[] ListBodies, int FileLength, long VideoId);

/// <summary>
/// The load generator, a process of its own on cores of its own (started by the server process of
/// <see cref="LoadBench"/>), so that it never competes with the server it measures. It registers and
/// logs in the clients once per database, then runs the closed loop of <see cref="MixedLoad"/> and
/// writes its figures as JSON.
/// </summary>
internal static class LoadGenerator
{
    /// <summary>The figures of a run with no request of a kind are NaN.</summary>
    public static readonly JsonSerializerOptions Json = new() { NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public static async Task<int> RunAsync(string jobFile, string resultFile)
    {
        var job = JsonSerializer.Deserialize<GeneratorJob>(await File.ReadAllTextAsync(jobFile), LoadGenerator.Json)!;
        // Each client a device of its own: its own connection from its own loopback address, as the
        // back end's limits per address expect of many users.
        var http = Enumerable.Range(0, job.Clients).Select(c => Client(job.Pins, AddressOf(c))).ToArray();
        var state = job.Register ? await RegisterAsync(http, job) : JsonSerializer.Deserialize<ClientState>(await File.ReadAllTextAsync(job.StateFile))!;
        var cookies = state.Cookies.ToArray();
        var lastCity = new ConcurrentDictionary<long, int>();
        var views = 0;
        var listBodies = state.ListBodies.Select(Encoding.UTF8.GetBytes).ToArray();
        var phase = 0; // warm-up 0, measured 1: the cities written later carry higher numbers

        LoadRequest Request(int c, int n)
        {
            var kind = job.OnlyLogins ? "login" : MixedLoad.KindOf(c * 7 + n, job.Mix);
            var sequence = job.Run * 10_000_000 + phase * 5_000_000 + n;
            switch (kind)
            {
                case "list":
                    var i = n % state.ListAddresses.Length;
                    return new(kind, job.App + state.ListAddresses[i], (_, body) => job.Bare ? body.Length > 2 : body.AsSpan().SequenceEqual(listBodies[i]));
                case "file":
                    return new(kind, job.App + "data/marca_praia.dat", (_, body) => body.Length == state.FileLength);
                case "login":
                    var id = $"\"id\":\"{state.Ids[c]}\"";
                    return new(kind, job.App + $"users.php?action=login&email={Email(c)}&password={Password(c)}",
                        (r, body) => Encoding.UTF8.GetString(body).Contains(id, StringComparison.Ordinal) && CookieOf(r) is not null);
                case "update":
                    return new(kind, job.App + $"users.php?action=update&city=Cidade {sequence}&user_id={state.Ids[c]}", (_, body) =>
                    {
                        var ok = Encoding.UTF8.GetString(body) == "success";
                        if (ok) lastCity.AddOrUpdate(state.Ids[c], sequence, (_, old) => Math.Max(old, sequence));
                        return ok;
                    });
                default:
                    return new(kind, job.App + $"views.php?action=addview&user_id={state.Ids[c]}&video_id={state.VideoId}&latitude=-23.55&longitude=-46.63", (_, body) =>
                    {
                        var ok = Encoding.UTF8.GetString(body) == "success";
                        if (ok) Interlocked.Increment(ref views);
                        return ok;
                    });
            }
        }

        // A few seconds of the same mix first: connections made, code compiled on both sides.
        await MixedLoad.RunAsync(job.Name, http, job.Clients, TimeSpan.FromSeconds(Math.Min(5, job.Seconds / 4)), Request,
            c => $"app360_session={cookies[c]}", (c, r) => { if (CookieOf(r) is { } renewed) cookies[c] = renewed; });
        phase = 1; // every write of both phases is counted: the server looks for all of them
        var figures = await MixedLoad.RunAsync(job.Name, http, job.Clients, TimeSpan.FromSeconds(job.Seconds), Request,
            c => $"app360_session={cookies[c]}", (c, r) => { if (CookieOf(r) is { } renewed) cookies[c] = renewed; });
        await File.WriteAllTextAsync(job.StateFile, JsonSerializer.Serialize(state with { Cookies = cookies }, LoadGenerator.Json));
        var logins = figures.Kinds.FirstOrDefault(k => k.Kind == "login");
        var result = new GeneratorResult(figures, views, lastCity.ToDictionary(kv => kv.Key, kv => $"Cidade {kv.Value}"),
            (logins?.Requests - logins?.Wrong ?? 0) / job.Seconds);
        await File.WriteAllTextAsync(resultFile, JsonSerializer.Serialize(result, LoadGenerator.Json));
        foreach (var client in http)
        {
            client.Dispose();
        }
        return 0;
    }

    private static async Task<ClientState> RegisterAsync(HttpClient[] http, GeneratorJob job)
    {
        string[] lists = ["dataset.php?action=get&", "videos.php?action=get&", "areas.php?action=get&"];
        var bodies = await Task.WhenAll(lists.Select(l => http[0].GetStringAsync(job.App + l)));
        var file = await http[0].GetByteArrayAsync(job.App + "data/marca_praia.dat");
        var videoId = long.Parse(bodies[1].Split("\"id\":\"", 2)[1].Split('"')[0], CultureInfo.InvariantCulture);
        var ids = new long[job.Clients];
        var cookies = new string[job.Clients];
        await Parallel.ForEachAsync(Enumerable.Range(0, job.Clients), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (c, _) =>
        {
            var reply = await http[c].GetStringAsync(job.App + $"users.php?action=insert&nome=Load {c}&email={Email(c)}&password={Password(c)}&city=Inicio&type=cliente");
            if (reply != "success") throw new InvalidOperationException("registration: " + reply);
            using var login = await http[c].GetAsync(job.App + $"users.php?action=login&email={Email(c)}&password={Password(c)}");
            var record = await login.Content.ReadAsStringAsync();
            var parts = record.Split("\"id\":\"", 2);
            if (parts.Length < 2) throw new InvalidOperationException($"login of client {c}: {(int)login.StatusCode} {record}");
            ids[c] = long.Parse(parts[1].Split('"')[0], CultureInfo.InvariantCulture);
            cookies[c] = CookieOf(login) ?? throw new InvalidOperationException("login without a cookie: " + record);
        });
        return new ClientState(ids, cookies, lists, bodies, file.Length, videoId);
    }

    private static string Email(int c) => $"load{c}@bench.app360";

    private static string Password(int c) => $"pw-{c}-load&bench";

    /// <summary>The session cookie's value of a reply, when it sets one.</summary>
    private static string? CookieOf(HttpResponseMessage response) =>
        response.Headers.TryGetValues("Set-Cookie", out var values)
            ? values.Select(v => v.Split(';')[0]).FirstOrDefault(v => v.StartsWith("app360_session=", StringComparison.Ordinal))?["app360_session=".Length..]
            : null;

    /// <summary>127.0.x.y for client c: every address of 127/8 reaches the loopback device.</summary>
    private static IPAddress AddressOf(int c) => new([127, 0, (byte)(1 + c / 250), (byte)(1 + c % 250)]);

    private static HttpClient Client(string[] pins, IPAddress local)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            MaxConnectionsPerServer = 4,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => pins.Any(p => CertificatePin.Matches(cert, p));
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }
}
