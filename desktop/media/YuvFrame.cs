using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// A decoded frame as it crosses the pipe: YUV 4:2:0 as NV12, the Y plane
/// then one plane of U and V interleaved (two textures to sample instead of three). The window uploads the planes as they are and draws them
/// in colour with a shader (<see cref="YuvPlanes"/>, <see cref="VideoShader"/>);
/// RGBA is worked out on the CPU only when something reads the picture's pixels.
/// A frame of a panorama cut to a view (<see cref="Cut"/>) is the picture's size
/// as a picture, its planes those of the cut (<see cref="PlaneWidth"/>, <see cref="PlaneHeight"/>).
/// </summary>
internal sealed class YuvFrame : IDeferredPixels
{
    public YuvFrame(byte[] data, int width, int height)
    {
        Data = data;
        PlaneWidth = Width = width;
        PlaneHeight = Height = height;
    }

    /// <param name="left">Where the band was cut, as the frame's marker says; null when it could not be read (the band is then never drawn).</param>
    /// <param name="steer">Told what the views drawn from the frame need, so the cut follows them.</param>
    public YuvFrame(byte[] data, PanoramaCut cut, int? left, IViewSteer? steer)
    {
        Data = data;
        Width = cut.Width;
        Height = cut.Height;
        PlaneWidth = cut.BandWidth;
        PlaneHeight = cut.Rows;
        Cut = cut;
        BandLeft = left;
        Steer = steer;
    }

    public byte[] Data { get; }

    /// <summary>The picture's size (the whole panorama's, for a cut frame).</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>The size of the planes as they are in <see cref="Data"/>.</summary>
    public int PlaneWidth { get; }

    public int PlaneHeight { get; }

    public PanoramaCut? Cut { get; }

    public int? BandLeft { get; }

    public IViewSteer? Steer { get; }

    public int ChromaWidth => (PlaneWidth + 1) / 2;

    public int ChromaHeight => (PlaneHeight + 1) / 2;

    /// <summary>Where the interleaved U,V plane starts; each of its rows is <see cref="ChromaWidth"/> pairs.</summary>
    public int ChromaStart => PlaneWidth * PlaneHeight;

    public void WriteRgba(byte[] rgba)
    {
        if (Cut is not { } cut)
        {
            Yuv420Converter.ToRgba(Data, rgba, Width, Height);
            return;
        }
        // Read whole on the CPU (a flat picture of it): every part is needed, so the frames are soon made whole.
        var everything = new UploadRegion();
        everything.MarkAll();
        Steer?.Seen(everything);
        var planes = new byte[PlaneWidth * PlaneHeight * 4];
        Yuv420Converter.ToRgba(Data, planes, PlaneWidth, PlaneHeight);
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (px, py) = CutPlace.Of(cut, BandLeft, x, y);
                Buffer.BlockCopy(planes, (py * PlaneWidth + px) * 4, rgba, (y * Width + x) * 4, 4);
            }
        }
    }
}

/// <summary>Told, at each drawing, which part of a panorama the views drawn from a cut frame need.</summary>
internal interface IViewSteer
{
    void Seen(UploadRegion needed);
}

/// <summary>Where a pixel of the whole panorama is found in a cut frame, as <see cref="VideoShader"/> finds it.</summary>
internal static class CutPlace
{
    /// <summary>The band's source columns kept clear of its edges, where the filter would reach outside it.</summary>
    public const int Edge = 2;

    public static (int X, int Y) Of(PanoramaCut cut, int? left, int x, int y)
    {
        if (y < cut.CapRows)
        {
            return (x * cut.BandWidth / cut.Width, cut.NorthStart + y);
        }
        if (y >= cut.Height - cut.CapRows)
        {
            return (x * cut.BandWidth / cut.Width, cut.SouthStart + y - (cut.Height - cut.CapRows));
        }
        if (left is int l)
        {
            var d = ((x - l) % cut.Width + cut.Width) % cut.Width;
            if (d >= Edge && d < cut.BandWidth - Edge)
            {
                return (d, PanoramaCut.MarkerRows + y - cut.CapRows);
            }
        }
        return (x * cut.BandWidth / cut.Width, cut.LowStart + Math.Min(cut.LowRows - 1, y * cut.LowRows / cut.Height));
    }

    /// <summary>
    /// Moves a triangle's texture coordinates (the whole panorama's, repeating) to where a cut frame
    /// holds that part of it: the caps for a triangle within a polar cap, the band for one wholly
    /// inside it (clear of its edges, where the filter would reach past it), else the small
    /// panorama. Worked out per triangle, so the drawing costs nothing more per pixel; each part's
    /// rows are kept half a row inside it, so the filter never reads the next part's rows.
    /// </summary>
    public static void Triangle(PanoramaCut cut, int? left, Span<Vector2> t)
    {
        float w = cut.Width, h = cut.Height, rows = cut.Rows, cap = cut.CapRows / h, slack = 2 / h;
        float v0 = MathF.Min(t[0].Y, MathF.Min(t[1].Y, t[2].Y)), v1 = MathF.Max(t[0].Y, MathF.Max(t[1].Y, t[2].Y));
        // Rows of one part: from its first row, its height, and the share of the panorama's rows it holds.
        void Rows(Span<Vector2> t, int start, int count, float from, float to)
        {
            for (var k = 0; k < 3; k++)
            {
                var f = Math.Clamp((t[k].Y - from) / (to - from), 0, 1);
                t[k].Y = (start + 0.5f + f * (count - 1)) / rows;
            }
        }
        if (v1 <= cap + slack)
        {
            Rows(t, cut.NorthStart, cut.CapRows, 0, cap);
            return;
        }
        if (v0 >= 1 - cap - slack)
        {
            Rows(t, cut.SouthStart, cut.CapRows, 1 - cap, 1);
            return;
        }
        if (left is int l && v0 >= cap - slack && v1 <= 1 - cap + slack)
        {
            // Longitudes from the band's left edge, the first corner's taken round the seam and the others kept next to it.
            var d0 = ((t[0].X - l / w) % 1 + 1) % 1;
            Span<float> d = [d0, d0 + t[1].X - t[0].X, d0 + t[2].X - t[0].X];
            var (lo, hi) = (MathF.Min(d[0], MathF.Min(d[1], d[2])) * w, MathF.Max(d[0], MathF.Max(d[1], d[2])) * w);
            if (lo >= Edge && hi <= cut.BandWidth - Edge)
            {
                for (var k = 0; k < 3; k++)
                {
                    t[k].X = d[k] * w / cut.BandWidth;
                }
                Rows(t, PanoramaCut.MarkerRows, cut.BandRows, cap, 1 - cap);
                return;
            }
        }
        Rows(t, cut.LowStart, cut.LowRows, 0, 1);
    }

    /// <summary>Where the small panorama of a cut frame holds a point of the whole one (texture coordinates, repeating across).</summary>
    public static Vector2 Low(PanoramaCut cut, Vector2 t) =>
        new(t.X, (cut.LowStart + 0.5f + Math.Clamp(t.Y, 0, 1) * (cut.LowRows - 1)) / cut.Rows);

    /// <summary>
    /// The parts of a cut frame's planes that hold what <paramref name="needed"/> marks of the
    /// panorama: the band's columns and rows it holds of it, the caps' and the small panorama's rows
    /// (all their width: they are narrow). A band whose place is unknown is never drawn, so not needed.
    /// </summary>
    public static UploadRegion PlaneRegion(PanoramaCut cut, int? left, UploadRegion needed, UploadRegion into)
    {
        into.Clear();
        float w = cut.Width, h = cut.Height, rows = cut.Rows, cap = cut.CapRows / h, band = cut.BandWidth / w;
        for (var r = 0; r < UploadRegion.Rows; r++)
        {
            var (v0, v1) = (r / (float)UploadRegion.Rows, (r + 1) / (float)UploadRegion.Rows);
            var marked = false;
            for (var c = 0; c < UploadRegion.Columns; c++)
            {
                if (!needed[c, r])
                {
                    continue;
                }
                marked = true;
                var (b0, b1) = (Math.Max(v0, cap) - cap, Math.Min(v1, 1 - cap) - cap);
                if (left is int l && b1 > b0)
                {
                    // The cell's longitudes from the band's left edge, in band widths.
                    var d = ((c / (float)UploadRegion.Columns - l / w) % 1 + 1) % 1 / band;
                    var d1 = d + 1f / UploadRegion.Columns / band;
                    if (d < 1 || d1 > 1 / band)
                    {
                        into.Mark(d < 1 ? d : 0, Math.Min(1, d < 1 ? d1 : d1 - 1 / band), (PanoramaCut.MarkerRows + b0 * h) / rows, (PanoramaCut.MarkerRows + b1 * h) / rows);
                    }
                }
            }
            if (!marked)
            {
                continue;
            }
            void Part(float from, float to, int start, float share)
            {
                if (to > from)
                {
                    into.Mark(0, 1, (start + from * share) / rows, (start + to * share) / rows);
                }
            }
            Part(v0 / cap, Math.Min(v1, cap) / cap, cut.NorthStart, cut.CapRows);
            Part((Math.Max(v0, 1 - cap) - 1 + cap) / cap, (v1 - 1 + cap) / cap, cut.SouthStart, cut.CapRows);
            Part(v0, v1, cut.LowStart, cut.LowRows);
        }
        return into;
    }
}
