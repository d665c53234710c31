/*
 * Checks how BackgroundTracker hands frames, results and target changes between threads, using a
 * tracker that stops inside each frame. The tests share one handshake: offer a frame, wait for
 * Entered, inspect the state while the tracker stands still, release it, then wait for that
 * frame's result. Each processed frame needs one Release of its own.
 */
using Platform;

namespace Platform.Tests.Cameras;

/// <summary>The tracker on its own thread, driven by a tracker the test holds inside each frame and releases.</summary>
public sealed class BackgroundTrackerTests
{
    /// <summary>
    /// Bounds the waits, so a lost signal fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>A tracker that stops inside every frame until the test lets it go, keeping what it saw.</summary>
    private sealed class HeldTracker : IMarkerTracker
    {
        /// <summary>
        /// Semaphores keep count, so a signal given before the other side waits is not lost.
        /// </summary>
        public readonly SemaphoreSlim Entered = new(0);
        public readonly SemaphoreSlim Release = new(0);
        public readonly List<long> Seen = [];
        /// <summary>
        /// The very array the tracker was handed, not a copy, so a later write into it would show
        /// here.
        /// </summary>
        public byte[]? Holding;
        public int? Thread;
        /// <summary>
        /// Counts added targets and clearings alike.
        /// </summary>
        public int Changes;
        public bool Throw;
        public bool Disposed;

        public bool AddTarget(string name, byte[] encodedPicture, float printedWidthMetres, out string? error)
        {
            Changes++;
            error = null;
            return true;
        }

        public void ClearTargets() => Changes++;

        public IReadOnlyList<TrackedMarker> Process(CameraFrame frame)
        {
            // What the test reads is stored before Entered is signalled, so it is in place once
            // the test's wait returns.
            Thread = Environment.CurrentManagedThreadId;
            Holding = frame.Grey;
            Seen.Add(frame.Index);
            Entered.Release();
            // A timeout here throws on the tracker's thread, not on the test's.
            Assert.True(Release.Wait(Patience), "the test never released the frame");
            // Read after the hold, so the value at the moment of release decides.
            if (Throw)
            {
                throw new InvalidOperationException("tracker fault");
            }
            // The marker's name carries the frame's index, which ties a result to its frame: index
            // 9 gives "frame9".
            return [new TrackedMarker("frame" + frame.Index, new float[8], null)];
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// An 8 by 6 grey picture, 48 bytes of one value, so a single overwritten byte stands out. The
    /// capture time follows from the index at 30 frames a second: frame 9 is at 0.3 s.
    /// </summary>
    private static CameraFrame Frame(long index, byte value) => new(index, 8, 6, [], 8, 6, Enumerable.Repeat(value, 48).ToArray()) { CaptureSeconds = index / 30.0 };

    [Fact]
    public void The_newest_frame_is_tracked_and_each_result_names_its_frame_while_offers_never_wait()
    {
        var held = new HeldTracker();
        using (var background = new BackgroundTracker(held))
        {
            background.Offer(Frame(0, 0));
            Assert.True(held.Entered.Wait(Patience));
            // The tracker is held inside frame 0: every offer still returns at once, each replacing the one waiting.
            for (var i = 1; i <= 9; i++)
            {
                background.Offer(Frame(i, (byte)i));
            }
            Assert.Null(background.Latest);
            // Frame 1 takes the empty waiting place; frames 2 to 9 each push out the one before,
            // which makes 8.
            Assert.Equal(8, background.Replaced);
            held.Release.Release();
            Assert.True(background.WaitFor(0, Patience));
            Assert.True(held.Entered.Wait(Patience));
            // Frames 1-8 were never looked at: the tracker went straight to the newest.
            Assert.Equal([0, 9], held.Seen);
            // Frame 9 is still held, so the latest result remains that of frame 0.
            Assert.Equal(0, background.Latest!.FrameIndex);
            Assert.Equal("frame0", Assert.Single(background.Latest.Markers).Name);
            held.Release.Release();
            Assert.True(background.WaitFor(9, Patience));
            Assert.Equal((9, 9 / 30.0, "frame9"), (background.Latest.FrameIndex, background.Latest.CaptureSeconds, background.Latest.Markers[0].Name));
            Assert.NotEqual(Environment.CurrentManagedThreadId, held.Thread);
        }
        // Disposing the background tracker also disposes the tracker it was given.
        Assert.True(held.Disposed);
    }

    [Fact]
    public void The_picture_being_tracked_is_never_written_by_the_frames_offered_meanwhile()
    {
        var held = new HeldTracker();
        using var background = new BackgroundTracker(held);
        var first = Frame(0, 7);
        background.Offer(first);
        Assert.True(held.Entered.Wait(Patience));
        // The caller's own buffer is its own again at once, and newer frames go to another buffer.
        Array.Fill(first.Grey, (byte)99);
        background.Offer(Frame(1, 50));
        background.Offer(Frame(2, 60));
        // Still 7: neither the caller's 99 nor the 50 and 60 offered since have reached this
        // picture.
        Assert.All(held.Holding!, b => Assert.Equal(7, b));
        Assert.NotSame(first.Grey, held.Holding);
        held.Release.Release();
        Assert.True(held.Entered.Wait(Patience));
        // Frame 2 replaced frame 1 while it waited, so the next picture holds 60 and the 50 is
        // never tracked.
        Assert.All(held.Holding!, b => Assert.Equal(60, b));
        held.Release.Release();
        Assert.True(background.WaitFor(2, Patience));
    }

    [Fact]
    public async Task Target_changes_run_on_the_tracker_thread_between_frames_and_a_failing_frame_is_reported()
    {
        var held = new HeldTracker { Throw = true };
        using var background = new BackgroundTracker(held);
        background.Offer(Frame(0, 1));
        Assert.True(held.Entered.Wait(Patience));
        var change = background.Change(t => t.AddTarget("a", [], 0.2f, out _));
        // Held inside a frame, the tracker has not run the change yet.
        Assert.False(change.IsCompleted);
        Assert.Equal(0, held.Changes);
        held.Release.Release();
        // The change completes although the frame before it throws: a fault does not stop the
        // tracker's thread.
        await change.WaitAsync(Patience);
        Assert.Equal(1, held.Changes);
        Assert.True(background.WaitFor(0, Patience));
        Assert.Equal("tracker fault", background.Error);
        // A failed frame still yields a result, with no markers, so waiting for it ends.
        Assert.Empty(background.Latest!.Markers);
        held.Throw = false;
        background.Offer(Frame(1, 1));
        Assert.True(held.Entered.Wait(Patience));
        held.Release.Release();
        Assert.True(background.WaitFor(1, Patience));
        // The next frame that succeeds clears the error.
        Assert.Null(background.Error);
    }
}
