using System.Globalization;
using Platform;

namespace Presentation;

/// <summary>
/// Shows a marker above a scroll view while there is more content above, and
/// one below while there is more below. Content no taller than
/// <see cref="MinimumSize"/> shows neither; set it to the viewport's height
/// so that exactly the content that scrolls gets markers.
/// </summary>
public class ShowScrollRectLimit : Component
{
    /// <summary>Content height (reference units) above which the markers are shown.</summary>
    public float MinimumSize = 1600f;

    /// <summary>Writes the content's height to the log every frame, to find the right <see cref="MinimumSize"/>.</summary>
    public bool showActualLimit;

    public SceneObject? upperMarker;

    public SceneObject? lowerMarker;

    private ScrollViewWidget? rect;

    protected override void Created() => rect = GetComponent<ScrollViewWidget>();

    protected override void EveryFrame()
    {
        if (rect?.Content is not { } content)
        {
            return;
        }
        var height = content.SizeDelta.Y;
        if (showActualLimit)
        {
            Log.Info(height.ToString(CultureInfo.InvariantCulture));
        }
        if (height > MinimumSize)
        {
            var position = rect.VerticalNormalizedPosition;
            upperMarker?.SetActive(position < 0.999f);
            lowerMarker?.SetActive(position > 0.001f);
        }
        else
        {
            upperMarker?.SetActive(false);
            lowerMarker?.SetActive(false);
        }
    }
}
