using System.Net.Sockets;
using System.Text;
using App360.Testing;

namespace Platform.Tests.Net;

/// <summary>How the scripted server answers one path.</summary>
/// <param name="Status">The status line's code.</param>
/// <param name="Body">The body it promises (its length is the Content-Length).</param>
/// <param name="SendBytes">How many body bytes it really sends; fewer than the body's length to stop early.</param>
/// <param name="Stall">After sending, keep the connection open and silent instead of closing it.</param>
internal sealed record ScriptedAnswer(int Status, byte[] Body, int? SendBytes = null, bool Stall = false);

/// <summary>
/// A loopback server that can stop half-way through a body or go silent, which a real server
/// never does on purpose.
/// </summary>
internal sealed class ScriptedHttpServer(Func<string, ScriptedAnswer> answer) : LoopbackHttpServer
{
    protected override async Task AnswerAsync(LoopbackRequest request, NetworkStream stream)
    {
        var a = answer(request.Target);
        var head = $"HTTP/1.1 {a.Status} {(a.Status < 400 ? "OK" : "Not Found")}\r\nContent-Length: {a.Body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), Stopping);
        await stream.WriteAsync(a.Body.AsMemory(0, a.SendBytes ?? a.Body.Length), Stopping);
        await stream.FlushAsync(Stopping);
        if (a.Stall)
        {
            await Task.Delay(Timeout.Infinite, Stopping);
        }
    }
}
