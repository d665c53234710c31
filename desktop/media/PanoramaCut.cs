using System.Globalization;

namespace Desktop;

/// <summary>
/// How ffmpeg cuts an equirectangular panorama down to what a view of it needs, in one frame of
/// fixed size (a raw pipe cannot change size mid-stream), rows from the top:
/// <list type="bullet">
/// <item>two marker rows saying at which columns the band below was cut (ffmpeg moves the cut
/// between frames when it reads the command, so each frame says where it was cut itself);</item>
/// <item>the band: a third of the longitudes at the source's resolution, every latitude but the
/// polar caps, in two pieces side by side that ffmpeg crops from the panorama without copying it:
/// the second piece starts where the first ends, or at the first column when the first ends at the
/// last (so a band across the seam is one band too);</item>
/// <item>the north and south caps at every longitude, squeezed to the band's width (near a pole a
/// row is a small circle: three source pixels per band pixel lose little beyond 60°);</item>
/// <item>the whole panorama at a sixth of its rows and a third of its columns, drawn wherever the
/// band has not caught up with the view, so no look ever finds nothing to draw.</item>
/// </list>
/// Only where the band starts moves (<see cref="Command"/>, one command for every crop of the
/// band: ffmpeg applies it between two frames); its size never does.
/// </summary>
internal sealed record PanoramaCut(int Width, int Height)
{
    public const int MarkerRows = 2;

    /// <summary>The narrowest source the cut is worth making for (smaller ones cost little whole).</summary>
    public const int SmallestWidth = 1024;

    /// <summary>Proportions of an equirectangular panorama, as a source says them (2:1, a few pixels either way), within what the marker can number.</summary>
    public static bool Fits(int width, int height) =>
        width >= SmallestWidth && height > 0 && Math.Abs(width - 2 * height) <= 4 && width < 64 * 85;

    /// <summary>The first piece's width; the second is two columns wider, which is how one command tells them apart.</summary>
    public int Piece => Even(Width / 6);

    public int BandWidth => 2 * Piece + 2;

    public int CapRows => Even(Height / 6);

    public int BandRows => Height - 2 * CapRows;

    public int LowRows => Even(Height / 6);

    public int NorthStart => MarkerRows + BandRows;

    public int SouthStart => NorthStart + CapRows;

    public int LowStart => SouthStart + CapRows;

    /// <summary>Rows of the frame ffmpeg writes.</summary>
    public int Rows => LowStart + LowRows;

    private static int Even(int n) => n & ~1;

    /// <summary>The last left column a band can start at before it would reach the seam.</summary>
    private int LastBeforeSeam => Width - BandWidth;

    /// <summary>The left column of a band across the seam: its first piece ends at the last column.</summary>
    private int AcrossSeam => Width - Piece;

    /// <summary>
    /// Where a band wanted at <paramref name="column"/> can start: there if its pieces fit before the
    /// seam, else the nearer of the band across the seam and the last before it (or the first after).
    /// Always even (whole chroma samples).
    /// </summary>
    public int Left(int column)
    {
        var c = Even(((column % Width) + Width) % Width);
        if (c <= LastBeforeSeam || c == AcrossSeam)
        {
            return c;
        }
        int Distance(int a) => Math.Min(Math.Abs(a - c), Width - Math.Abs(a - c));
        return new[] { LastBeforeSeam, AcrossSeam, 0 }.MinBy(Distance);
    }

    /// <summary>Where the second piece starts when the first starts at <paramref name="left"/>.</summary>
    private int Second(int left) => (left + Piece) % Width;

    /// <summary>The x of every crop of the band: the first piece's width says which piece (or marker) it is.</summary>
    private string Place(int left, bool escaped)
    {
        var comma = escaped ? "\\," : ",";
        return string.Create(CultureInfo.InvariantCulture, $"if(eq(ow{comma}{Piece}){comma}{Left(left)}{comma}{Second(Left(left))})");
    }

    /// <summary>The filter graph from the source's first video stream to "[cut]", the band starting at <paramref name="left"/>.</summary>
    public string Graph(int left)
    {
        var (w, hp, hb, p, x) = (Width, CapRows, BandRows, Piece, Place(left, escaped: true));
        return string.Create(CultureInfo.InvariantCulture,
            $"[0:v]split=6[a][b][m][c][d][e];" +
            // Each marker column says its own number: the first row in 64s, the second the rest, 3 levels a step.
            $"[m]crop=iw:{MarkerRows}:0:0,geq=lum='if(eq(Y,0),floor(X/64)*3,mod(X,64)*3)':cb=128:cr=128,split[m1][m2];" +
            $"[m1]crop@band={p}:{MarkerRows}:'{x}':0[ma];[m2]crop@band={p + 2}:{MarkerRows}:'{x}':0[mb];" +
            $"[a]crop@band={p}:{hb}:'{x}':{hp}[pa];[b]crop@band={p + 2}:{hb}:'{x}':{hp}[pb];" +
            $"[ma][mb]hstack=2[marks];[pa][pb]hstack=2[band];" +
            $"[c]crop={w}:{hp}:0:0,scale={BandWidth}:{hp}:flags=area[north];" +
            $"[d]crop={w}:{hp}:0:{Height - hp},scale={BandWidth}:{hp}:flags=area[south];" +
            $"[e]scale={BandWidth}:{LowRows}:flags=neighbor[low];" +
            $"[marks][band][north][south][low]vstack=5,format=nv12[cut]");
    }

    /// <summary>What moves the band of a running decoder (a line for ffmpeg's command input, to every crop of the band); only numbers go in.</summary>
    public string Command(int left) => $"Ccrop@band -1 x {Place(left, escaped: false)}\n";

    /// <summary>Bytes of one frame as NV12.</summary>
    public int FrameBytes => Yuv420Converter.FrameBytes(BandWidth, Rows);

    /// <summary>Where the band of a frame was cut (its left column in the panorama); null when the marker cannot be read or its pieces do not join.</summary>
    public int? ReadLeft(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < BandWidth * MarkerRows)
        {
            return null;
        }
        // Two neighbouring columns must say neighbouring numbers: a marker that does not is not trusted.
        var first = Column(frame, 0) is int a && Column(frame, 1) == a + 1 ? a : (int?)null;
        var second = Column(frame, Piece) is int b && Column(frame, Piece + 1) == b + 1 ? b : (int?)null;
        return first is int l && l % 2 == 0 && l == Left(l) && second == Second(l) ? l : null;
    }

    private int? Column(ReadOnlySpan<byte> frame, int c)
    {
        var (a, b) = (frame[c], frame[BandWidth + c]);
        var (hi, lo) = ((a + 1) / 3, (b + 1) / 3);
        return lo < 64 && Math.Abs(a - hi * 3) <= 1 && Math.Abs(b - lo * 3) <= 1 ? hi * 64 + lo : null;
    }
}
