using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace App.Tests.Connectivity;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that records the request target (path and
/// query) exactly as it came over the wire and answers with a chosen text.
/// While <see cref="Hold"/> is set it keeps the connection open without
/// answering, for tests that abandon a request.
/// </summary>
internal sealed class RecordingServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<string> _targets = new();
    private int _closedWhileHeld;

    public RecordingServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The base address a client puts before the app folder.</summary>
    public string BaseAddress => $"http://127.0.0.1:{Port}/apps/";

    /// <summary>The reply body for a request target; "" unless told.</summary>
    public Func<string, string> Answer { get; set; } = _ => "";

    public bool Hold { get; set; }

    /// <summary>The status of every answer (200 unless told; the body is sent whatever it is).</summary>
    public int Status { get; set; } = 200;

    /// <summary>Held connections the client has closed.</summary>
    public int ClosedWhileHeld => Volatile.Read(ref _closedWhileHeld);

    public IReadOnlyList<string> Targets => _targets.ToArray();

    public string LastTarget => _targets.Last();

    /// <summary>The status of the reply to a target; <see cref="Status"/> unless set.</summary>
    public Func<string, int>? StatusOf { get; set; }

    private int StatusFor(string target) => StatusOf?.Invoke(target) ?? Status;

    public void Reply(string body) => Answer = _ => body;

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head is null)
            {
                return;
            }
            var requestLine = head[..head.IndexOf("\r\n", StringComparison.Ordinal)];
            var target = requestLine.Split(' ')[1];
            _targets.Enqueue(target);
            if (Hold)
            {
                var buffer = new byte[256];
                try
                {
                    while (await stream.ReadAsync(buffer, _stop.Token) > 0)
                    {
                    }
                    Interlocked.Increment(ref _closedWhileHeld);
                }
                catch (Exception)
                {
                    Interlocked.Increment(ref _closedWhileHeld);
                }
                return;
            }
            var body = Encoding.UTF8.GetBytes(Answer(target));
            var header = Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {StatusFor(target)} {(StatusFor(target) < 400 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\n"
                + $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(header);
            await stream.WriteAsync(body);
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var received = new MemoryStream();
        var buffer = new byte[1024];
        while (true)
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
            {
                return null;
            }
            received.Write(buffer, 0, read);
            var text = Encoding.ASCII.GetString(received.GetBuffer(), 0, (int)received.Length);
            if (text.Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                return text;
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
