/*
 * Schedules methods by name on a component and steps the host to see when they run. A call runs in
 * the first frame whose game time has reached its due time, so most tests fix the frame at 0.1 s
 * to make the frame count predictable.
 */
using Platform;

namespace Platform.Tests.Core;

public class DelayedCallTests
{
    private sealed class Callee : Component
    {
        public List<double> Calls { get; } = new();

        /// <summary>
        /// Private and reached only through its name as a string, so renaming it means changing the
        /// strings in the tests.
        /// </summary>
        private void Ring() => Calls.Add(Time.GameTime);
    }

    [Fact]
    public void A_private_method_is_called_by_name_once_due()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var callee = new SceneObject("c").AddComponent<Callee>();
        callee.CallLater("Ring", 0.25f);
        Assert.True(callee.IsCallPending("Ring"));
        // Two frames make 0.2 s, short of 0.25; the third reaches 0.3 and the call runs.
        host.Step(2);
        Assert.Empty(callee.Calls);
        host.Step();
        Assert.Single(callee.Calls);
        Assert.False(callee.IsCallPending("Ring"));
    }

    [Fact]
    public void Repeating_calls_run_each_interval_until_cancelled()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var callee = new SceneObject("c").AddComponent<Callee>();
        callee.CallRepeating("Ring", 0.15f, 0.2f); // due at 0.15, 0.35, 0.55
        host.Step(6);
        Assert.Equal(3, callee.Calls.Count);
        callee.CancelCalls("Ring");
        host.Step(5);
        Assert.Equal(3, callee.Calls.Count);
    }

    [Fact]
    public void An_unknown_name_is_logged_and_a_destroyed_target_is_not_called()
    {
        using var host = new HeadlessHost();
        var callee = new SceneObject("c").AddComponent<Callee>();
        // A wrong name does not throw here; it shows up as an error in the log.
        callee.CallLater("Missing", 0);
        var gone = new SceneObject("gone").AddComponent<Callee>();
        gone.CallLater("Ring", 0.05f);
        gone.SceneObject.DestroyNow();
        host.Step(5);
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.Contains("'Missing'"));
        Assert.Empty(gone.Calls);
    }
}
