using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>Size arithmetic for panels laid out side by side or one above the other (sizes are the rectangles' size deltas).</summary>
public static class InterfaceMath
{
    /// <summary>The distance between the centres of two panels side by side with <paramref name="margin"/> between them.</summary>
    public static float GetIdealDistanceX(WidgetRect A, WidgetRect B, float margin) => A.SizeDelta.X / 2f + B.SizeDelta.X / 2f + margin;

    /// <summary>The distance between the centres of two panels one above the other with <paramref name="margin"/> between them.</summary>
    public static float GetIdealDistanceY(WidgetRect A, WidgetRect B, float margin) => A.SizeDelta.Y / 2f + B.SizeDelta.Y / 2f + margin;

    /// <summary>The distance from the centre to the edge on each axis.</summary>
    public static Vector2 GetEdgeDistance(WidgetRect rect) => rect.SizeDelta / 2f;
}
