namespace Platform;

/// <summary>
/// The characters the window's text can draw: printable ASCII, Latin-1 and
/// Latin Extended-A (every accent Portuguese and its neighbours use) and a few
/// marks the app's own texts use (dashes, quotes, bullet, ellipsis, euro,
/// arrows, check mark, triangles, dot). The window rasterises exactly these;
/// an input field refuses any other, so what a user types is what is drawn.
/// </summary>
public static class DrawnCharacters
{
    private static readonly int[] Marks =
        [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x25B2, 0x25BC, 0x25CF];

    /// <summary>Every code point drawn, in rising order.</summary>
    public static int[] All()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }
        list.AddRange(Marks);
        return list.ToArray();
    }

    public static bool Contains(int codepoint) =>
        codepoint is >= 32 and <= 126 or >= 160 and <= 383 || Array.IndexOf(Marks, codepoint) >= 0;
}
