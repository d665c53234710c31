/*
 * Holds a colour as four floats, mixes colours channel by channel and reads them from names or hex
 * digits, which TryParse turns into bytes for FromBytes. Channel values are stored as given, even
 * outside 0 to 1.
 */
using System.Globalization;

namespace Platform;

/// <summary>A colour as four channels, each nominally 0 to 1.</summary>
public readonly record struct Colour(float R, float G, float B, float A = 1f)
{
    public static readonly Colour White = new(1, 1, 1, 1);
    public static readonly Colour Black = new(0, 0, 0, 1);
    public static readonly Colour Clear = new(0, 0, 0, 0);

    public Colour WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Works as a tint: White leaves the other colour unchanged, and alpha is scaled along with the
    /// rest.
    /// </summary>
    public Colour Multiply(Colour other) => new(R * other.R, G * other.G, B * other.B, A * other.A);

    public static Colour Lerp(Colour from, Colour to, float t)
    {
        // Keeps the result between the two ends, so a t of 1.5 counts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Colour(
            from.R + (to.R - from.R) * t,
            from.G + (to.G - from.G) * t,
            from.B + (to.B - from.B) * t,
            from.A + (to.A - from.A) * t);
    }

    public static Colour FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA" (the hash is optional) or a few colour names.</summary>
    public static bool TryParse(string? text, out Colour colour)
    {
        // What the caller finds in colour when the result is false.
        colour = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        var t = text.Trim();
        switch (t.ToLowerInvariant())
        {
            case "white": colour = White; return true;
            case "black": colour = Black; return true;
            case "red": colour = new Colour(1, 0, 0); return true;
            case "green": colour = new Colour(0, 0.5f, 0); return true;
            case "blue": colour = new Colour(0, 0, 1); return true;
            case "yellow": colour = new Colour(1, 0.92f, 0.016f); return true;
            case "grey":
            case "gray": colour = new Colour(0.5f, 0.5f, 0.5f); return true;
            case "orange": colour = new Colour(1, 0.65f, 0); return true;
        }
        if (t.StartsWith('#'))
        {
            t = t[1..];
        }
        if (t.Length == 3)
        {
            // Doubles each digit, so F80 becomes FF8800.
            t = string.Concat(t.Select(c => new string(c, 2)));
        }
        if (t.Length != 6 && t.Length != 8)
        {
            return false;
        }
        if (!uint.TryParse(t, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (t.Length == 6)
        {
            // Moves the three channels up a byte and fills in full alpha, so both lengths share
            // one layout: FF8800 becomes FF8800FF, read below as 255, 136, 0, 255.
            v = (v << 8) | 0xFF;
        }
        colour = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }
}
