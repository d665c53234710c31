namespace Platform;

/// <summary>
/// The host service that decodes video: the window host reads files and
/// addresses with a decoder process; headless, <see cref="ClockVideoDecoder"/>
/// knows the clips a test describes.
/// </summary>
public interface IVideoDecoder
{
    /// <summary>
    /// Starts opening the source in the background. Never throws for a bad
    /// source: a missing, undecodable or refused one ends as the stream's
    /// <see cref="IVideoStream.Error"/>.
    /// </summary>
    /// <param name="looping">The clip will be played round and round: a decoder may loop inside one reading.</param>
    /// <param name="withSound">The sound is wanted (a surface whose sound goes nowhere needs none decoded).</param>
    IVideoStream Open(VideoLocation location, bool looping = false, bool withSound = true);
}

/// <summary>
/// One opened source, owned by one surface. Opening completes on its own
/// (<see cref="ISettlingWork.Completion"/>); everything else is called from
/// the main thread.
/// </summary>
public interface IVideoStream : ISettlingWork, IDisposable
{
    /// <summary>The source's facts, once read (null before, and when they could not be).</summary>
    VideoFacts? Facts { get; }

    /// <summary>Why the source cannot be played, at opening or later; null while all is well.</summary>
    string? Error { get; }

    /// <summary>The clip's sound, when it has one and it is decoded; null otherwise.</summary>
    Sound? Sound { get; }

    /// <summary>Makes the next frames come from this frame on (a seek, a restart).</summary>
    void Seek(long frame);

    /// <summary>
    /// The clock went past the end and round to this frame: a decoder reading round and round
    /// goes on where it is; any other starts again there.
    /// </summary>
    void WentRound(long frame) => Seek(frame);

    /// <summary>
    /// Puts into <paramref name="into"/> the newest decoded frame at or before
    /// <paramref name="frame"/> and gives its index; false when there is none
    /// newer than the one given last (the decoder is behind, or nothing changed).
    /// </summary>
    bool TryTakeFrame(long frame, Picture into, out long shown);
}
