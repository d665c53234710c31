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
        Assert.True(host.RunUntil(() => server.Held == 1, 20));
        var second = host.Engine.Http.Get(server.Url("/second"));
        Assert.True(host.RunUntil(() => server.Held == 2, 20));
        host.Step(3);
        Assert.False(first.IsDone || second.IsDone);

        server.Release(1);
        Assert.True(host.RunUntil(() => first.IsDone, 20));
        host.Step(3);

        Assert.Equal("/first", first.Text);
        Assert.False(second.IsDone);
        server.ReleaseAll();
        Assert.True(host.RunUntil(() => second.IsDone, 20));
        Assert.Equal("/second", second.Text);
    }

    [Fact]
    public void A_host_that_does_not_settle_runs_game_time_on_while_a_transfer_is_pending()
    {
        using var server = new AnsweringServer(r => (200, r.Path, null));
        using var host = new HeadlessHost { SettlesBackgroundWork = false, WallClockGuard = TimeSpan.FromSeconds(20) };
        server.Hold();
        var fetch = host.Engine.Http.Get(server.Url("/slow"));
        var start = host.Engine.Time.GameTime;

        // A settling host would wait a quarter of a second per frame here and hit its guard.
        Assert.False(host.RunUntil(() => fetch.IsDone, 600));
        Assert.InRange(host.Engine.Time.GameTime - start, 9.9, 10.1);
        Assert.Equal(1, server.Held);

        server.ReleaseAll();
        Assert.True(host.RunUntil(() => fetch.IsDone, 600));
        Assert.Equal("/slow", fetch.Text);
    }
}
