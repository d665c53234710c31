/*
 * Checks that a closed frame ring hands its buffers to a successor, both those still queued and
 * those returned, provided the size matches.
 */
namespace Desktop.Tests.Media;

public sealed class FrameRingTests
{
    [Fact]
    public void A_replacing_ring_decodes_into_the_buffers_of_the_one_it_replaces()
    {
        var old = new FrameRing(4, 16);
        var (a, b, c) = (old.Rent(), old.Rent(), old.Rent());
        Assert.True(old.Add(0, a) && old.Add(1, b));
        old.Return(c);
        old.Close();

        var next = new FrameRing(4, 16);
        next.Adopt(old.TakeBuffers());
        var rented = new[] { next.Rent(), next.Rent(), next.Rent() };

        Assert.Equal(0, old.Count);
        // Compared by reference and in no particular order: equal contents would not prove reuse.
        Assert.All(new[] { a, b, c }, buffer => Assert.Contains(rented, r => ReferenceEquals(r, buffer)));
        var larger = new FrameRing(4, 32);
        larger.Adopt([a]);
        Assert.NotSame(a, larger.Rent()); // a buffer of another size is not taken over
    }
}
