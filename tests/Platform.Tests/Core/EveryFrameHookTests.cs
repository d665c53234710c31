using Platform;

namespace Platform.Tests.Core;

public class EveryFrameHookTests
{
    private sealed class Counting : Component
    {
        public int Ticks;
        public Action? OnTick;

        protected internal override void EveryFrame()
        {
            Ticks++;
            OnTick?.Invoke();
        }
    }

    [Fact]
    public void Switching_hooks_off_or_on_from_an_earlier_hook_counts_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("holder");
        var before = holder.AddComponent<Counting>();
        var first = holder.AddComponent<Counting>();
        var after = holder.AddComponent<Counting>();
        var resumed = holder.AddComponent<Counting>();
        var destroyed = holder.AddComponent<Counting>();
        var all = new[] { before, first, after, resumed, destroyed };
        host.Step(); // all started and ticked once
        resumed.IsEnabled = false;
        host.Step();
        Assert.Equal([2, 2, 2, 1, 2], all.Select(c => c.Ticks));

        first.OnTick = () =>
        {
            first.OnTick = null;
            before.IsEnabled = false;  // its hook ran already in this frame
            after.IsEnabled = false;   // before its hook ran: it does not run
            resumed.IsEnabled = true;  // further on: it runs in this very frame
            host.Engine.Lifecycle.DestroyNow(destroyed);
        };
        host.Step();
        Assert.Equal([3, 3, 2, 2, 2], all.Select(c => c.Ticks));
        host.Step(); // the destroyed one has left the list
        Assert.Equal([3, 4, 2, 3, 2], all.Select(c => c.Ticks));

        var copies = holder.Copy().GetComponents<Counting>();
        host.Step(2);
        Assert.Equal([3, 6, 2, 5], all.Take(4).Select(c => c.Ticks));
        Assert.Equal([3, 6, 2, 5], copies.Select(c => c.Ticks)); // the copied counts, then two frames of their own where switched on
    }
}
