using System.Net.Sockets;
using System.Text;
using App360.Testing;

namespace Platform.Tests.Net;

/// <summary>A loopback server that answers each request with a chosen status, body and cookie, and keeps the cookies it was sent.</summary>
internal sealed class AnsweringServer(Func<LoopbackRequest, (int Status, string Body, string? Cookie)> answer) : LoopbackHttpServer
{
    public List<string> Cookies { get; } = new();

    protected override Task AnswerAsync(LoopbackRequest request, NetworkStream stream)
    {
        lock (Cookies)
        {
            Cookies.Add(request.Header("Cookie") ?? "");
        }
        var (status, body, cookie) = answer(request);
        return WriteReplyAsync(stream, status, Encoding.UTF8.GetBytes(body), cookie is null ? [] : ["Set-Cookie: " + cookie]);
    }
}
