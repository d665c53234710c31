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

    // Hooks that throw in the ways a hook can: at once (never put inline), after work of its own
    // (small enough to be put inline in the loop), by reading through a null, or from a call deeper down.
    private abstract class Journaled : Component
    {
        public List<int> Journal = null!;
        public int Index;

        protected internal override void EveryFrame() => Journal.Add(Index);
    }

    private sealed class Quiet : Journaled;

    private sealed class ThrowsAtOnce : Journaled
    {
        protected internal override void EveryFrame() => throw new InvalidOperationException("at once");
    }

    private sealed class ThrowsAfterWork : Journaled
    {
        protected internal override void EveryFrame()
        {
            Journal.Add(Index);
            if (Journal.Count > 0)
            {
                throw new InvalidOperationException("after work");
            }
        }
    }

    private sealed class ReadsThroughNull : Journaled
    {
        public string? Missing = null;

        protected internal override void EveryFrame()
        {
            Journal.Add(Index);
            Journal.Add(Missing!.Length);
        }
    }

    private sealed class ThrowsDeeper : Journaled
    {
        protected internal override void EveryFrame()
        {
            Journal.Add(Index);
            Fail();
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        private static void Fail() => throw new FormatException("deeper");
    }

    // 27 components: blocks of eight and a rest; the throwers at a block's first, middle and last
    // place, in the rest, and several in one block.
    [Theory]
    [InlineData("at once", new[] { 0, 3, 7, 8, 15, 16, 23, 24, 26 })]
    [InlineData("after work", new[] { 0, 3, 7, 8, 15, 16, 23, 24, 26 })]
    [InlineData("null", new[] { 1, 6, 9, 10, 14, 25 })]
    [InlineData("deeper", new[] { 2, 7, 8, 17, 22, 24 })]
    public void A_throwing_hook_fails_alone_and_every_other_hook_runs_once_in_order(string how, int[] throwing)
    {
        const int Count = 27, Frames = 60; // frames enough for the loop to be compiled again while it runs
        using var host = new HeadlessHost();
        var journal = new List<int>();
        for (var i = 0; i < Count; i++)
        {
            var obj = new SceneObject($"c{i}");
            Journaled hook = !throwing.Contains(i) ? obj.AddComponent<Quiet>() : how switch
            {
                "at once" => obj.AddComponent<ThrowsAtOnce>(),
                "after work" => obj.AddComponent<ThrowsAfterWork>(),
                "null" => obj.AddComponent<ReadsThroughNull>(),
                _ => obj.AddComponent<ThrowsDeeper>(),
            };
            hook.Journal = journal;
            hook.Index = i;
        }
        var expected = Enumerable.Range(0, Count).Where(i => how != "at once" || !throwing.Contains(i)).ToList();
        for (var frame = 0; frame < Frames; frame++)
        {
            journal.Clear();
            host.LogCapture.Clear();
            host.Step(); // the first frame too: its hooks run after BeforeFirstFrame
            Assert.Equal(expected, journal);
            var failed = host.LogCapture.Lines(LogLevel.Error).Where(l => l.Contains("EveryFrame failed")).ToList();
            Assert.Equal(throwing.Select(i => $"c{i} ("), failed.Select(l => l[..(l.IndexOf('(', StringComparison.Ordinal) + 1)]));
        }
    }
}
