using Xunit.Abstractions;

namespace Tracking.Tests;

/// <summary>
/// The tracker on footage a hand-held phone really gives (steep angles,
/// uneven light, fast moves, shake, covers, small and entering markers,
/// compression, a look-alike), fed every frame in order. Each case also runs
/// the plain per-frame ORB detector and prints both, so a case where the
/// tracker falls behind it shows.
/// </summary>
public sealed class HardFootageTests(ITestOutputHelper output)
{
    public static TheoryData<string> Cases() => new(HardFootage.Names);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_tracker_holds_on_hard_footage(string name)
    {
        var hard = HardFootage.Get(name);
        using var tracker = Markers.Tracker();
        var ours = FootageScore.Play(hard, tracker.Process);
        using var plain = new PlainOrbDetector();
        var baseline = FootageScore.Play(hard, plain.Process);
        output.WriteLine($"{name}");
        output.WriteLine($"  tracker:    {ours}");
        output.WriteLine($"  plain ORB:  {baseline}");
        Assert.True(ours.Wrong.Count == 0, "false reports: " + string.Join("; ", ours.Wrong.Take(10)));
        Assert.True(ours.Share >= hard.FoundShare, $"found in {100 * ours.Share:F1} % of {ours.Counted} frames");
        Assert.True(ours.P95 <= hard.ErrorP95, $"p95 {ours.P95:F2} px");
        Assert.True(ours.FarOff == 0, $"{ours.FarOff} frames more than 40 px off");
        Assert.True(ours.WorstFoundDelay <= 5, $"found {ours.WorstFoundDelay} frames after coming into view");
        Assert.True(ours.WorstLostDelay <= 5, $"still reported {ours.WorstLostDelay} frames after leaving the view");
    }
}
