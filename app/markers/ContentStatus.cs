using Platform;

namespace ARKIT;

/// <summary>
/// What the synchronisation and the marker videos report to the home screen above them: the status
/// line's text and whether the loading sign shows. The home hub subscribes; with no home screen the
/// reports go nowhere, as they did when no hub was there. One per engine.
/// </summary>
public sealed class ContentStatus
{
    /// <summary>New text for the synchronisation status line.</summary>
    public event Action<string>? StatusText;

    /// <summary>The loading sign is to be shown (true) or hidden (false).</summary>
    public event Action<bool>? Loading;

    public static ContentStatus Of(Engine engine) => engine.State<ContentStatus>();

    internal void ShowText(string text) => StatusText?.Invoke(text);

    internal void ShowLoading(bool on) => Loading?.Invoke(on);
}
