using System.Numerics;

namespace Platform;

/// <summary>How one picture holds a stereo pair: a single picture, the eyes side by side (left eye on the left), or one over the other (left eye on top).</summary>
public enum StereoLayout { Mono, SideBySide, TopBottom }

/// <summary>Which part of a stereo picture an eye is drawn from.</summary>
public static class StereoHalves
{
    /// <summary>
    /// The scale and offset that take a texture coordinate of the whole picture to the eye's part:
    /// the right eye (an offset to the right) has the right or bottom half, the left eye and a single
    /// view (no offset) the left or top half.
    /// </summary>
    public static (Vector2 Scale, Vector2 Offset) For(StereoLayout layout, float eyeOffset)
    {
        var second = eyeOffset > 0 ? 0.5f : 0f;
        return layout switch
        {
            StereoLayout.SideBySide => (new Vector2(0.5f, 1f), new Vector2(second, 0f)),
            StereoLayout.TopBottom => (new Vector2(1f, 0.5f), new Vector2(0f, second)),
            _ => (Vector2.One, Vector2.Zero),
        };
    }

    /// <summary>A catalogue's word for the layout ("mono", "sbs", "tb"); null for a word it does not know.</summary>
    public static StereoLayout? Parse(string? word) => word switch
    {
        "mono" or "" or null => StereoLayout.Mono,
        "sbs" => StereoLayout.SideBySide,
        "tb" => StereoLayout.TopBottom,
        _ => null,
    };
}
