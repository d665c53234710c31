/*
 * Sends two requests to a loopback server that is holding its replies, then frees them in two goes
 * and checks that each fetch finishes only after its own reply is let go.
 */
using Platform;

namespace Platform.Tests.Net;

/// <summary>Replies kept back by the loopback server reach the runtime only at the frame the test lets them go.</summary>
public sealed class HeldReplyTests
{
    [Fact]
    public void Held_replies_arrive_only_once_released_oldest_first()
    {
        using var server = new AnsweringServer(r => (200, r.Path, null));
        using var host = new HeadlessHost();
        server.Hold();
        var first = host.Engine.Http.Get(server.Url("/first"));
        // Waiting until the first request is held before sending the second fixes their order, so
        // Release(1) has a known oldest reply to free.
        Assert.True(host.RunUntil(() => server.Held == 1, 20));
        var second = host.Engine.Http.Get(server.Url("/second"));
        Assert.True(host.RunUntil(() => server.Held == 2, 20));
        host.Step(3);
        Assert.False(first.IsDone || second.IsDone);

        server.Release(1);
        Assert.True(host.RunUntil(() => first.IsDone, 20));
        // Three extra frames give a second reply that slipped out time to show up before the check
        // below.
        host.Step(3);

        Assert.Equal("/first", first.Text);
        Assert.False(second.IsDone);
        server.ReleaseAll();
        Assert.True(host.RunUntil(() => second.IsDone, 20));
        Assert.Equal("/second", second.Text);
    }
}
