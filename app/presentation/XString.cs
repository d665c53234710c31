using System.Globalization;
using Platform;

namespace Presentation;

/// <summary>
/// Wraps texts in the rich-text markup that text widgets and the log console
/// understand, and writes colours as text. Nothing is escaped: markup inside
/// the text stays active, and wrappers nest.
/// </summary>
public static class XString
{
    public static string Colored(string? text, Colour color) => Colored(text, HexConverter(color));

    /// <summary>The colour text goes in as passed ("#FF9911FF"), unchecked.</summary>
    public static string Colored(string? text, string? hexColor) => "<color=" + (hexColor ?? "") + ">" + (text ?? "") + "</color>";

    public static string Bold(string? text) => "<b>" + (text ?? "") + "</b>";

    public static string Italic(string? text) => "<i>" + (text ?? "") + "</i>";

    public static string Size(string? text, int size) =>
        "<size=" + size.ToString(CultureInfo.InvariantCulture) + ">" + (text ?? "") + "</size>";

    /// <summary>
    /// "#RRGGBB" without alpha. Each channel (nominally 0 to 1) is scaled by
    /// 255, rounded to the nearest integer and clamped to 0..255, so the result
    /// always has exactly two upper-case digits per channel, as the colour tag
    /// expects.
    /// </summary>
    public static string HexConverter(Colour c) => "#" + Channel(c.R) + Channel(c.G) + Channel(c.B);

    /// <summary>
    /// "RGB(r,g,b)" in the general form of each channel with up to seven
    /// significant digits (100/255 reads 0.3921569), with the device's decimal
    /// separator.
    /// </summary>
    public static string RGBConverter(Colour c)
    {
        var format = Engine.HasCurrent ? Engine.Current.Device.NumberFormat : CultureInfo.CurrentCulture;
        return "RGB(" + c.R.ToString("G7", format) + "," + c.G.ToString("G7", format) + "," + c.B.ToString("G7", format) + ")";
    }

    private static string Channel(float value)
    {
        var scaled = float.IsNaN(value) ? 0 : Math.Clamp((int)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f, MidpointRounding.AwayFromZero), 0, 255);
        return scaled.ToString("X2", CultureInfo.InvariantCulture);
    }
}
