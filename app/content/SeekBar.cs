using System.Numerics;
using Platform;

namespace AppContent;

/// <summary>The viewer's seek bar: its fill follows the clip, and a tap on the track seeks there.</summary>
public sealed class SeekBar : Component
{
    public VideoSurface? surface;

    /// <summary>The track (the whole bar's rectangle).</summary>
    public WidgetRect? track;

    /// <summary>The filled part, anchored at the track's left.</summary>
    public WidgetRect? fill;

    protected override void EveryFrame()
    {
        if (surface is null || track is null)
        {
            return;
        }
        var input = Engine.Input;
        var area = track.ScreenRect;
        if (input.MousePressedThisFrame && area.Contains(Engine.Screen.ToWidgetArea(input.MousePosition)) && surface.Duration > 0 && area.Width > 0)
        {
            var fraction = Math.Clamp((Engine.Screen.ToWidgetArea(input.MousePosition).X - area.X) / area.Width, 0f, 1f);
            surface.Position = fraction * surface.Duration;
        }
        if (fill is not null)
        {
            var shown = surface.FrameCount > 0 ? Math.Clamp(surface.Frame / (float)surface.FrameCount, 0f, 1f) : 0f;
            fill.AnchorMax = new Vector2(shown, 1);
        }
    }
}
