using Platform;

namespace AppContent;

/// <summary>
/// Where the viewer's back leads: a video picked from the home's "Vídeos 360" list goes back to
/// that list, so the home it loads opens its catalogue again. Kept on the engine, read once.
/// </summary>
public sealed class ViewerReturn
{
    private bool _toCatalogue;

    public static ViewerReturn Of(Engine engine) => engine.State<ViewerReturn>();

    /// <summary>The viewer was opened from the catalogue list.</summary>
    public void OpenedFromCatalogue() => _toCatalogue = true;

    /// <summary>Whether the home should show the catalogue list; the answer is given once.</summary>
    public bool TakeCatalogueReturn()
    {
        var back = _toCatalogue;
        _toCatalogue = false;
        return back;
    }
}
