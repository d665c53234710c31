/*
 * Runs two sources with the same seed side by side to check that they agree and stay in range,
 * then tries equal, reversed and zero bounds.
 */
using Platform;

namespace Platform.Tests.Text;

public class RandomSourceTests
{
    [Fact]
    public void Draws_stay_in_range_and_repeat_with_a_seed()
    {
        var a = new RandomSource(5);
        var b = new RandomSource(5);
        for (var i = 0; i < 1000; i++)
        {
            var x = a.Range(-2f, 3f);
            Assert.Equal(x, b.Range(-2f, 3f));
            Assert.InRange(x, -2f, 3f);
            Assert.InRange(a.Below(7), 0, 6);
            // The result is dropped, but the draw keeps b level with a; without it the next
            // comparison would fail.
            b.Below(7);
        }
        var r = new RandomSource(1);
        Assert.Equal(4f, r.Range(4f, 4f));
        Assert.InRange(r.Range(3f, 1f), 1f, 3f);
        Assert.Equal(0, r.Below(0));
    }
}
