namespace Platform;

/// <summary>
/// Opens nothing and remembers what it was asked to open, so a test can
/// check which address a button would have opened.
/// </summary>
public sealed class RecordingAddressOpener : IAddressOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>What <see cref="Open"/> answers.</summary>
    public bool Answer { get; set; }

    public bool Open(string address)
    {
        _opened.Add(address);
        return Answer;
    }
}

/// <summary>Without a window there is nothing drawn to capture.</summary>
public sealed class NoScreenCapture : IScreenCapture
{
    public Picture? Capture() => null;
}
