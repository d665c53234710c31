/*
 * Compares LightModel.Quartiles with a plain sort on seeded random samples, for the tuple's third
 * item (drawn true) and its fourth (drawn false), then checks that one fractional or out-of-range
 * level makes it return false for that item alone.
 */
namespace Tracking.Tests;

/// <summary>The light model's starting gain reads quartiles counted in grey-level bins: they must be the ranks a sort gives.</summary>
public sealed class LightModelTests
{
    [Theory]
    [InlineData(1, 0, 255)]
    [InlineData(2, 0, 255)]
    [InlineData(3, 100, 101)]
    [InlineData(5, 0, 3)]
    [InlineData(8, 40, 200)]
    [InlineData(57, 0, 255)]
    [InlineData(1500, 0, 255)]
    [InlineData(1501, 120, 124)]
    public void Counted_quartiles_are_the_sorted_ones(int count, int low, int high)
    {
        var random = new Random(count * 31 + low);
        // Next excludes its upper bound, so high + 1 lets 255 itself be drawn.
        var samples = Enumerable.Range(0, count).Select(_ => (0f, 0f, (float)random.Next(low, high + 1), (float)random.Next(low, high + 1))).ToList();
        Span<float> counted = stackalloc float[3];
        foreach (var drawn in new[] { true, false })
        {
            Assert.True(LightModel.Quartiles(samples, drawn, counted));
            var sorted = samples.Select(s => drawn ? s.Item3 : s.Item4).Order().ToList();
            // Ranks round down by integer division: 3 samples give indices 0, 1 and 2, while a
            // single sample gives index 0 three times.
            Assert.Equal([sorted[count / 4], sorted[count / 2], sorted[count * 3 / 4]], counted.ToArray());
        }
    }

    [Theory]
    [InlineData(12.5f)]
    [InlineData(-1f)]
    [InlineData(256f)]
    public void Levels_that_are_not_whole_grey_levels_are_left_to_the_sort(float odd)
    {
        // Third items run 0 to 236 and fourth items 0 to 59, all whole, so only the value replaced
        // below can cause a refusal.
        var samples = Enumerable.Range(0, 60).Select(i => (0f, 0f, (float)(i * 4), (float)i)).ToList();
        samples[17] = (0f, 0f, odd, 17f);
        Span<float> counted = stackalloc float[3];
        Assert.False(LightModel.Quartiles(samples, drawn: true, counted));
        Assert.True(LightModel.Quartiles(samples, drawn: false, counted));
    }
}
