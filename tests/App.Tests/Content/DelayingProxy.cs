using System.Net;
using System.Net.Sockets;

namespace App.Tests.Content;

/// <summary>
/// A slow network on loopback: forwards every connection to a target port,
/// passing the server's bytes on in small pieces with a pause after each.
/// </summary>
internal sealed class DelayingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly int _target;
    private readonly int _chunk;
    private readonly TimeSpan _pause;

    public DelayingProxy(int targetPort, int chunkBytes, TimeSpan pause)
    {
        _target = targetPort;
        _chunk = chunkBytes;
        _pause = pause;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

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
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _target, _stop.Token);
                var up = Pipe(client.GetStream(), server.GetStream(), slow: false);
                var down = Pipe(server.GetStream(), client.GetStream(), slow: true);
                await Task.WhenAny(up, down);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
            }
            catch (SocketException)
            {
            }
        }
    }

    private async Task Pipe(Stream from, Stream to, bool slow)
    {
        var buffer = new byte[slow ? _chunk : 16 * 1024];
        int read;
        while ((read = await from.ReadAsync(buffer, _stop.Token)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, read), _stop.Token);
            if (slow)
            {
                await Task.Delay(_pause, _stop.Token);
            }
        }
        to.Close();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
