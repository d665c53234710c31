namespace Platform;

/// <summary>
/// The outcome of handing an address to the system, polled from the frame thread: the
/// handler's answer comes on another thread, <see cref="Opened"/> first, <see cref="IsDone"/> last.
/// </summary>
public sealed class AddressOpening
{
    private volatile bool _opened;
    private volatile bool _isDone;

    public bool IsDone => _isDone;

    /// <summary>Whether the handler opened the address (meaningful once <see cref="IsDone"/>).</summary>
    public bool Opened => _opened;

    public static AddressOpening Answered(bool opened)
    {
        var opening = new AddressOpening();
        opening.Finish(opened);
        return opening;
    }

    /// <summary>The handler's answer: written once, from any thread.</summary>
    public void Finish(bool opened)
    {
        _opened = opened;
        _isDone = true;
    }
}
