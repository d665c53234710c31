using Platform;

namespace Platform.Tests.Cameras;

/// <summary>The camera's hand-over to the frame thread: the newest frame wins, and the three sets of buffers each have one owner.</summary>
public sealed class FrameRingTests
{
    private static CameraFrame Write(CameraFrameRing ring, long index, byte value)
    {
        var (rgba, grey) = ring.Writable(16, 4);
        Array.Fill(rgba, value);
        Array.Fill(grey, value);
        return new CameraFrame(index, 2, 2, rgba, 2, 2, grey);
    }

    [Fact]
    public void A_frame_not_taken_in_time_is_replaced_by_the_newer_one_and_nothing_is_given_twice()
    {
        var ring = new CameraFrameRing();
        foreach (var i in new long[] { 0, 1, 2 })
        {
            ring.Put(Write(ring, i, (byte)i));
        }
        var taken = ring.Take()!;
        Assert.Equal((2, 2), (taken.Index, (int)taken.Rgba[0]));
        Assert.Null(ring.Take());
        Assert.Equal(2, ring.Overwritten);
    }

    [Fact]
    public void The_camera_never_writes_the_frame_the_screen_holds_and_the_same_three_buffers_go_round()
    {
        var ring = new CameraFrameRing();
        var seen = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        CameraFrame? held = null;
        for (var i = 0; i < 60; i++)
        {
            // The camera runs ahead of the screen by a varying number of frames; the screen takes now and then.
            var frame = Write(ring, i, (byte)i);
            Assert.False(held is not null && ReferenceEquals(frame.Rgba, held.Rgba), $"frame {i} was written into the buffer the screen holds");
            seen.Add(frame.Rgba);
            ring.Put(frame);
            if (i % 3 != 1 && ring.Take() is { } newest)
            {
                Assert.Equal(i, newest.Index);
                held = newest;
            }
            // What the screen holds is still the picture it took.
            Assert.All(held?.Rgba ?? [], b => Assert.Equal((byte)held!.Index, b));
        }
        Assert.Equal(3, seen.Count);
    }
}
