using System.Globalization;

namespace Desktop;

/// <summary>
/// How ffmpeg cuts an equirectangular panorama down to what a view of it needs, in one frame of
/// fixed size (a raw pipe cannot change size mid-stream), rows from the top:
/// <list type="bullet">
/// <item>two marker rows saying at which column the band below was cut (ffmpeg moves the cut
/// between frames when it reads the command, so each frame says where it was cut itself);</item>
/// <item>the band: a third of the longitudes at the source's resolution, every latitude but the
/// polar caps, taken from the panorama with its first columns repeated after its last, so a band
/// across the seam is one rectangle;</item>
/// <item>the north and south caps at every longitude, squeezed to the band's width (near a pole a
/// row is a small circle: three source pixels per band pixel lose nothing beyond 70°);</item>
/// <item>the whole panorama at a sixth of its rows and a third of its columns, drawn wherever the
/// band has not caught up with the view, so no look ever finds nothing to draw.</item>
/// </list>
/// Only the band's left column moves (<see cref="Command"/>); its size never does.
/// </summary>
internal sealed record PanoramaCut(int Width, int Height)
{
    public const int MarkerRows = 2;

    /// <summary>The narrowest source the cut is worth making for (smaller ones cost little whole).</summary>
    public const int SmallestWidth = 1024;

    /// <summary>Proportions of an equirectangular panorama, as a source says them (2:1, a few pixels either way).</summary>
    public static bool Fits(int width, int height) =>
        width >= SmallestWidth && height > 0 && Math.Abs(width - 2 * height) <= 4 && width + width / 3 < 64 * 85;

    public int BandWidth => Even(Width / 3);

    public int CapRows => Even(Height / 6);

    public int BandRows => Height - 2 * CapRows;

    public int LowRows => Even(Height / 6);

    public int NorthStart => MarkerRows + BandRows;

    public int SouthStart => NorthStart + CapRows;

    public int LowStart => SouthStart + CapRows;

    /// <summary>Rows of the frame ffmpeg writes.</summary>
    public int Rows => LowStart + LowRows;

    private static int Even(int n) => n & ~1;

    /// <summary>A band's left column as ffmpeg takes it: even (whole chroma samples), within the panorama.</summary>
    public int Left(int column) => Even(((column % Width) + Width) % Width);

    /// <summary>The filter graph from the source's first video stream to "[cut]", the band starting at <paramref name="left"/>.</summary>
    public string Graph(int left)
    {
        var i = CultureInfo.InvariantCulture;
        var (w, hp, hb, wc) = (Width, CapRows, BandRows, BandWidth);
        return string.Create(i,
            $"[0:v]split=5[a][b][c][d][e];" +
            $"[a]crop={w}:{hb}:0:{hp}[wide];[b]crop={wc}:{hb}:0:{hp}[again];[wide][again]hstack=2,split[band0][band1];" +
            // Each marker column says its own number: the first row in 64s, the second the rest, 3 levels a step.
            $"[band1]crop=iw:{MarkerRows}:0:0,geq=lum='if(eq(Y,0),floor(X/64)*3,mod(X,64)*3)':cb=128:cr=128[marks];" +
            $"[marks][band0]vstack=2,crop@band={wc}:ih:{Left(left)}:0:exact=1[band];" +
            $"[c]crop={w}:{hp}:0:0,scale={wc}:{hp}:flags=lanczos[north];" +
            $"[d]crop={w}:{hp}:0:{Height - hp},scale={wc}:{hp}:flags=lanczos[south];" +
            $"[e]scale={wc}:{LowRows}:flags=bilinear[low];" +
            $"[band][north][south][low]vstack=4,format=nv12[cut]");
    }

    /// <summary>What moves the band of a running decoder (a line for ffmpeg's command input); only numbers go in.</summary>
    public string Command(int left) => string.Create(CultureInfo.InvariantCulture, $"ccrop@band -1 x {Left(left)}\n");

    /// <summary>Bytes of one frame as NV12.</summary>
    public int FrameBytes => Yuv420Converter.FrameBytes(BandWidth, Rows);

    /// <summary>Where the band of a frame was cut (its left column in the panorama); null when the marker cannot be read.</summary>
    public int? ReadLeft(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < BandWidth * MarkerRows)
        {
            return null;
        }
        // Two neighbouring columns must say neighbouring numbers: a marker that does not is not trusted.
        return Column(frame, 0) is int x && Column(frame, 1) == x + 1 && x < Width && x % 2 == 0 ? x : null;
    }

    private int? Column(ReadOnlySpan<byte> frame, int c)
    {
        var (a, b) = (frame[c], frame[BandWidth + c]);
        var (hi, lo) = ((a + 1) / 3, (b + 1) / 3);
        return lo < 64 && Math.Abs(a - hi * 3) <= 1 && Math.Abs(b - lo * 3) <= 1 ? hi * 64 + lo : null;
    }
}
