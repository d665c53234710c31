using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using App360.Testing;

namespace App.Tests.Connectivity;

/// <summary>
/// A loopback server that records the request target (path and query) exactly as it came over
/// the wire and answers with a chosen text; <see cref="LoopbackHttpServer.Hold"/> keeps replies back.
/// </summary>
internal sealed class RecordingServer : LoopbackHttpServer
{
    private readonly ConcurrentQueue<string> _targets = new();

    /// <summary>The base address a client puts before the app folder.</summary>
    public string BaseAddress => Url("/apps/");

    /// <summary>The reply body for a request target; "" unless told.</summary>
    public Func<string, string> Answer { get; set; } = _ => "";

    /// <summary>The status of every answer (200 unless told; the body is sent whatever it is).</summary>
    public int Status { get; set; } = 200;

    public IReadOnlyList<string> Targets => _targets.ToArray();

    public string LastTarget => _targets.Last();

    /// <summary>The status of the reply to a target; <see cref="Status"/> unless set.</summary>
    public Func<string, int>? StatusOf { get; set; }

    public void Reply(string body) => Answer = _ => body;

    protected override void Received(LoopbackRequest request) => _targets.Enqueue(request.Target);

    protected override Task AnswerAsync(LoopbackRequest request, NetworkStream stream) =>
        WriteReplyAsync(stream, StatusOf?.Invoke(request.Target) ?? Status, Encoding.UTF8.GetBytes(Answer(request.Target)),
            "Content-Type: text/plain; charset=utf-8");
}
