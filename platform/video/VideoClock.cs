namespace Platform;

/// <summary>
/// A video surface's clock: seconds into the clip, whether it runs, and the
/// frame last shown. While running it moves by the frame's real time × the
/// surface's speed; the frame due is the one the clock has reached.
/// </summary>
internal sealed class VideoClock
{
    /// <summary>What one move of the clock came to.</summary>
    public enum Step
    {
        /// <summary>Still inside the clip.</summary>
        Moved,

        /// <summary>Went past the end and started again at the front.</summary>
        Looped,

        /// <summary>Reached the end for the first time since the last seek or stop.</summary>
        Ended,

        /// <summary>At the end, already told.</summary>
        AtEnd,
    }

    public double Seconds;
    public bool Running;
    public bool EndRaised;

    /// <summary>The frame index last put into the picture; -1 when none since the last seek.</summary>
    public long ShownFrame = -1;

    /// <summary>A frame asked for before the rate was known, applied once it is.</summary>
    public long? PendingFrame;

    /// <summary>The frame the clock is at (clamped to the frame total).</summary>
    public long Frame(VideoFacts facts) => Math.Min((long)Math.Floor(Seconds * facts.FrameRate + 1e-6), facts.FrameCount);

    /// <summary>Back to the front, stopped, nothing shown.</summary>
    public void Reset()
    {
        Running = false;
        Seconds = 0;
        EndRaised = false;
        PendingFrame = null;
        ShownFrame = -1;
    }

    /// <summary>Puts the clock at seconds; the next frame shown is the one due there.</summary>
    public void SeekTo(double seconds)
    {
        Seconds = seconds;
        ShownFrame = -1;
        EndRaised = false;
    }

    /// <summary>
    /// Moves the clock on by seconds. With <paramref name="keepTime"/> off the
    /// clock goes no further than the frame after the one shown, so every
    /// frame shows in order.
    /// </summary>
    public Step Advance(double seconds, VideoFacts facts, bool keepTime, bool looping)
    {
        if (seconds <= 0)
        {
            return Step.Moved;
        }
        Seconds += seconds;
        if (!keepTime && ShownFrame >= 0)
        {
            Seconds = Math.Min(Seconds, (ShownFrame + 1.999) / facts.FrameRate);
        }
        if (Seconds * facts.FrameRate + 1e-6 < facts.FrameCount)
        {
            return Step.Moved;
        }
        if (looping)
        {
            Seconds %= facts.Duration;
            ShownFrame = -1;
            return Step.Looped;
        }
        Seconds = facts.Duration;
        if (EndRaised)
        {
            return Step.AtEnd;
        }
        EndRaised = true;
        return Step.Ended;
    }

    /// <summary>The frame to put into the picture now: the due one, or with <paramref name="keepTime"/> off at most the one after the last shown.</summary>
    public long Due(VideoFacts facts, bool keepTime)
    {
        var due = Math.Min(Frame(facts), facts.FrameCount - 1);
        return !keepTime && ShownFrame >= 0 ? Math.Min(due, ShownFrame + 1) : due;
    }
}
