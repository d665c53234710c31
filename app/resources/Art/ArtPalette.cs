/*
 * Holds the fixed colours the drawn pictures are painted with, parsed from hex when the class is
 * first used. Medals and bonus stars share Gold, so changing it recolours both.
 */
using Platform;

namespace AppResources;

/// <summary>Colours of the illustrations, beside the screen palette of <see cref="UiColours"/>.</summary>
internal static class ArtPalette
{
    public static readonly Colour Gold = UiColours.Hex("#F9A825");
    public static readonly Colour GoldDark = UiColours.Hex("#C17900");
    public static readonly Colour GoldLight = UiColours.Hex("#FFD95A");
    public static readonly Colour Grey = UiColours.Hex("#CFD6DE");
    public static readonly Colour GreyDark = UiColours.Hex("#90A4AE");
    public static readonly Colour RibbonBlue = UiColours.Hex("#1565C0");
    public static readonly Colour RibbonRed = UiColours.Hex("#C62828");
}
