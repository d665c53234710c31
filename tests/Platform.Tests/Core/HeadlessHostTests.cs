/*
 * Checks that a wait which runs out of frames returns false and leaves a readable reason, both on
 * the host and as a warning in the log.
 */
using Platform;

namespace Platform.Tests.Core;

public class HeadlessHostTests
{
    [Fact]
    public void A_failed_wait_says_what_it_waited_for()
    {
        using var host = new HeadlessHost();
        var ready = false;

        Assert.False(host.RunUntil(() => ready, 5));

        // No description was passed, so the condition's source text stands in.
        Assert.Equal("Not reached in 5 frames: () => ready", host.LastFailedWait);
        Assert.Contains(host.LogCapture.Entries, e => e.Level == LogLevel.Warning && e.Text == host.LastFailedWait);
        Assert.True(host.RunUntil(() => true, 5, "anything"));
    }
}
