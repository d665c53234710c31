using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Platform.Tests.Net;

/// <summary>How the scripted server answers one path.</summary>
/// <param name="Status">The status line's code.</param>
/// <param name="Body">The body it promises (its length is the Content-Length).</param>
/// <param name="SendBytes">How many body bytes it really sends; fewer than the body's length to stop early.</param>
/// <param name="Hold">After sending, keep the connection open and silent (a stall) instead of closing it.</param>
internal sealed record ScriptedAnswer(int Status, byte[] Body, int? SendBytes = null, bool Hold = false);

/// <summary>
/// A loopback HTTP/1.1 server written on a bare socket, so a test can make it
/// stop half-way through a body or go silent, which a real server never does
/// on purpose.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, ScriptedAnswer> _answer;
    private readonly CancellationTokenSource _stop = new();

    public ScriptedHttpServer(Func<string, ScriptedAnswer> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var path = await ReadRequestPath(stream);
            var answer = _answer(path);
            var head = $"HTTP/1.1 {answer.Status} {(answer.Status < 400 ? "OK" : "Not Found")}\r\nContent-Length: {answer.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(answer.Body.AsMemory(0, answer.SendBytes ?? answer.Body.Length), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            if (answer.Hold)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
            }
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    private static async Task<string> ReadRequestPath(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                break;
            }
            seen.Append((char)one[0]);
        }
        var line = seen.ToString().Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "/";
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
