using Platform;

namespace AppResources;

/// <summary>The bonus pictures: the gold star icon that pops up over the video, and a star's empty slot in the counter.</summary>
public static class BonusArt
{
    private static readonly Func<Picture> DrawIcon = () =>
        new PixelArt(96, 96)
            .Circle(48, 48, 46, Colour.Black.WithAlpha(0.35f))
            .Star(48, 51, 40, 17, Colour.White)
            .Star(48, 51, 33, 13.5f, ArtPalette.Gold)
            .ToPicture("Bonus/Icon");

    private static readonly Func<Picture> DrawStar = () =>
        new PixelArt(48, 48).Star(24, 25.5f, 22, 9.5f, ArtPalette.Gold).ToPicture("Bonus/Star");

    private static readonly Func<Picture> DrawSlot = () =>
        new PixelArt(48, 48)
            .Star(24, 25.5f, 22, 9.5f, Colour.White.WithAlpha(0.4f))
            .ToPicture("Bonus/Slot");

    public static Picture Icon => DrawnArt.Get("Bonus/Icon", DrawIcon);

    public static Picture Star => DrawnArt.Get("Bonus/Star", DrawStar);

    public static Picture Slot => DrawnArt.Get("Bonus/Slot", DrawSlot);
}
