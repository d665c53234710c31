/*
 * Checks that per-type state belongs to one engine and that the current engine is tracked per
 * thread. Creating a host makes its engine current on the creating thread, and disposing it clears
 * that.
 */
namespace Platform.Tests.Core;

public sealed class EngineStateTests
{
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void A_new_engine_starts_with_fresh_state_and_keeps_its_own()
    {
        using var first = new HeadlessHost();
        first.Engine.State<Counter>().Value = 5;
        using var second = new HeadlessHost();

        // The second host is now current, so the lookup finds its fresh counter and not the 5
        // stored in the first.
        Assert.Equal(0, Engine.Current.State<Counter>().Value);
        Assert.Same(second.Engine.State<Counter>(), Engine.Current.State<Counter>());
        Assert.Equal(5, first.Engine.State<Counter>().Value);
    }

    [Fact]
    public void Each_thread_sees_the_engine_it_made_while_another_thread_makes_its_own()
    {
        using var outer = new HeadlessHost();
        // Two signals fix the order: the inner thread makes its engine, the outer one then acts,
        // and only then does the inner one read the current engine.
        using var made = new ManualResetEventSlim();
        using var outerActed = new ManualResetEventSlim();
        Engine? seenInside = null;
        Engine? ownInside = null;
        var inner = new Thread(() =>
        {
            using var own = new HeadlessHost();
            ownInside = own.Engine;
            made.Set();
            outerActed.Wait();
            seenInside = Engine.Current;
        });
        inner.Start();
        made.Wait();

        // Read before MakeCurrent, which would otherwise hide a change caused by the inner thread.
        var seenOutside = Engine.Current;
        outer.Engine.MakeCurrent();
        outer.Step();
        outerActed.Set();
        inner.Join();

        Assert.Same(outer.Engine, seenOutside);
        Assert.Same(ownInside, seenInside);
    }

    [Fact]
    public void Disposing_the_current_engine_leaves_no_current_one()
    {
        var host = new HeadlessHost();
        host.Dispose();

        Assert.False(Engine.HasCurrent);
    }
}
