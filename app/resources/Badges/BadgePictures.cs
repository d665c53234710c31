/*
 * Draws the two medal faces by painting shapes over one another, back to front, so the order of
 * the calls decides what stays visible. DrawnArt keeps each finished picture, so the cards on one
 * engine share it.
 */
using System.Numerics;
using Platform;

namespace AppResources;

/// <summary>The two faces of the default badge: a grey medal with a padlock (locked) and a gold medal with a star (unlocked).</summary>
public static class BadgePictures
{
    /// <summary>
    /// The drawings use literal coordinates for a 112-pixel square; another size would crop them or
    /// leave a margin, not scale them.
    /// </summary>
    public const int Size = 112;

    public static Picture Locked => DrawnArt.Get("Badges/Locked", DrawLocked);

    public static Picture Unlocked => DrawnArt.Get("Badges/Unlocked", DrawUnlocked);

    /// <summary>
    /// The ribbons start at y 58, inside the medal that reaches down to 90, so they must be painted
    /// first for it to hide their upper ends.
    /// </summary>
    private static PixelArt Ribbons(Colour left, Colour right)
    {
        var art = new PixelArt(Size, Size);
        art.Polygon([new Vector2(34, 58), new Vector2(52, 58), new Vector2(44, 110), new Vector2(34, 100), new Vector2(24, 106)], left);
        art.Polygon([new Vector2(60, 58), new Vector2(78, 58), new Vector2(88, 106), new Vector2(78, 100), new Vector2(68, 110)], right);
        return art;
    }

    private static Picture DrawLocked()
    {
        var art = Ribbons(ArtPalette.GreyDark, ArtPalette.GreyDark);
        art.Circle(56, 48, 42, ArtPalette.GreyDark);
        art.Circle(56, 48, 36, ArtPalette.Grey);
        // Padlock: a shackle ring over a rounded body.
        art.Ring(56, 40, 12, 7, ArtPalette.GreyDark);
        // The body starts at 42 and covers the ring's lower half, leaving only the arch.
        art.RoundRect(40, 42, 32, 24, 4, ArtPalette.GreyDark);
        art.Circle(56, 52, 3.5f, ArtPalette.Grey);
        return art.ToPicture("Badges/Locked");
    }

    private static Picture DrawUnlocked()
    {
        var art = Ribbons(ArtPalette.RibbonBlue, ArtPalette.RibbonRed);
        art.Circle(56, 48, 42, ArtPalette.GoldDark);
        art.Circle(56, 48, 36, ArtPalette.Gold);
        art.Ring(56, 48, 33, 31, ArtPalette.GoldLight);
        // Centred 2 below the medal's centre because a five-pointed star reaches less far down
        // than up: it spans about 26 to 69, whose middle is near 48.
        art.Star(56, 50, 24, 10, Colour.White);
        return art.ToPicture("Badges/Unlocked");
    }
}
