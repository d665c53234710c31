namespace Platform;

/// <summary>
/// A face of the app's type family for a text widget to be drawn in, in
/// place of the face its bold and italic switches choose.
/// </summary>
public sealed record FontFace(string Name, bool Bold, bool Italic)
{
    public static readonly FontFace DejaVuSans = new("DejaVu Sans", false, false);
    public static readonly FontFace DejaVuSansBold = new("DejaVu Sans Bold", true, false);
    public static readonly FontFace DejaVuSansOblique = new("DejaVu Sans Oblique", false, true);
    public static readonly FontFace DejaVuSansBoldOblique = new("DejaVu Sans Bold Oblique", true, true);
}
