using System.Net;
using System.Net.Sockets;
using App360.Testing;

namespace App.Tests.Content;

/// <summary>
/// A slow network on loopback: forwards every connection to a target port,
/// passing the server's bytes on in small pieces with a pause after each.
/// </summary>
internal sealed class DelayingProxy(int targetPort, int chunkBytes, TimeSpan pause) : LoopbackTcpServer
{
    protected override async Task ServeAsync(TcpClient client)
    {
        using var server = new TcpClient();
        await server.ConnectAsync(IPAddress.Loopback, targetPort, Stopping);
        var up = Pipe(client.GetStream(), server.GetStream(), slow: false);
        var down = Pipe(server.GetStream(), client.GetStream(), slow: true);
        await Task.WhenAny(up, down);
    }

    private async Task Pipe(Stream from, Stream to, bool slow)
    {
        var buffer = new byte[slow ? chunkBytes : 16 * 1024];
        int read;
        while ((read = await from.ReadAsync(buffer, Stopping)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, read), Stopping);
            if (slow)
            {
                await Task.Delay(pause, Stopping);
            }
        }
        to.Close();
    }
}
