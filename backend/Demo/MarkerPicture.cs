using System.Security.Cryptography;
using System.Text;

namespace Backend.Demo;

/// <summary>
/// A square fiducial marker for a data set: a black frame around a 6×6 grid of cells whose
/// pattern comes from the data set's name. The ".dat" is the picture (PNG), the ".xml" describes
/// the grid so our tracker stand-in can recognise it without image analysis.
/// </summary>
internal static class MarkerPicture
{
    public const int Size = 256;
    public const int Cells = 8; // frame ring + 6×6 pattern
    private const int Margin = 16;
    private const int Cell = (Size - 2 * Margin) / Cells;

    public static bool[,] Pattern(string name)
    {
        var bits = SHA256.HashData(Encoding.UTF8.GetBytes(name));
        var pattern = new bool[Cells, Cells];
        for (var r = 0; r < Cells; r++)
            for (var c = 0; c < Cells; c++)
            {
                var frame = r == 0 || c == 0 || r == Cells - 1 || c == Cells - 1;
                var i = (r - 1) * 6 + (c - 1);
                pattern[r, c] = frame || ((bits[i / 8] >> (i % 8)) & 1) == 1; // true: black
            }
        return pattern;
    }

    public static byte[] Png(string name)
    {
        var pattern = Pattern(name);
        return PngWriter.Grey(Size, Size, (x, y) =>
        {
            int cx = x - Margin, cy = y - Margin;
            if (cx < 0 || cy < 0 || cx >= Cell * Cells || cy >= Cell * Cells) return 255;
            return pattern[cy / Cell, cx / Cell] ? (byte)0 : (byte)255;
        });
    }

    public static string Xml(string name)
    {
        var pattern = Pattern(name);
        var rows = new StringBuilder();
        for (var r = 0; r < Cells; r++)
        {
            rows.Append("    <row>");
            for (var c = 0; c < Cells; c++) rows.Append(pattern[r, c] ? '1' : '0');
            rows.Append("</row>\n");
        }
        return "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
               $"<marker name=\"{System.Security.SecurityElement.Escape(name)}\" picture=\"{System.Security.SecurityElement.Escape(name)}.dat\" width=\"{Size}\" height=\"{Size}\" margin=\"{Margin}\" cells=\"{Cells}\">\n" +
               "  <pattern black=\"1\">\n" + rows + "  </pattern>\n</marker>\n";
    }
}
