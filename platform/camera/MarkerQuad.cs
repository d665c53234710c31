using System.Numerics;

namespace Platform;

/// <summary>
/// Where to put a flat picture in the world so a camera sees its corners
/// exactly on four given screen points: the square-to-quad homography of the
/// points, read as a plane in the camera's space. Its four corners form a
/// parallelogram in space, so a picture mapped on it with plain texture
/// coordinates is drawn in the marker's own perspective, and its corners
/// land on the tracked ones whatever the pose's rounding.
/// </summary>
public static class MarkerQuad
{
    /// <summary>
    /// The corners (top-left, top-right, bottom-right, bottom-left, in the
    /// order given) in world space, for <paramref name="corners"/> given as
    /// x, y pairs in the camera's surface pixels; the quad's centre is
    /// <paramref name="depth"/> in front of the camera. Null for a quad that
    /// is degenerate or not convex.
    /// </summary>
    public static Vector3[]? InWorld(Camera camera, ReadOnlySpan<float> corners, float depth)
    {
        if (corners.Length < 8)
        {
            return null;
        }
        var vp = camera.PixelViewport();
        if (vp.Width <= 0 || vp.Height <= 0)
        {
            return null;
        }
        // Screen pixels to the camera's image plane at distance 1 (x right, y up).
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var aspect = vp.Width / vp.Height;
        Span<Vector2> q = stackalloc Vector2[4];
        for (var i = 0; i < 4; i++)
        {
            var ndcX = (corners[2 * i] - vp.X) / vp.Width * 2f - 1f;
            var ndcY = 1f - (corners[2 * i + 1] - vp.Y) / vp.Height * 2f;
            q[i] = new Vector2(ndcX * tan * aspect, ndcY * tan);
        }
        if (!IsConvex(q))
        {
            return null;
        }
        var h = SquareToQuad(q);
        // The plane point of square position (s, t) is H·(s, t, 1): its image is the quad's, its depth the third row.
        Span<Vector3> local = stackalloc Vector3[4];
        ReadOnlySpan<Vector2> square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        for (var i = 0; i < 4; i++)
        {
            var (s, t) = (square[i].X, square[i].Y);
            local[i] = new Vector3(h[0] * s + h[1] * t + h[2], h[3] * s + h[4] * t + h[5], h[6] * s + h[7] * t + 1f);
        }
        var centreDepth = (h[6] + h[7]) * 0.5f + 1f;
        if (!(centreDepth > 1e-6f) || local[0].Z <= 0 || local[1].Z <= 0 || local[2].Z <= 0 || local[3].Z <= 0)
        {
            return null;
        }
        var scale = depth / centreDepth;
        var rotation = camera.Transform.Rotation;
        var position = camera.Transform.Position;
        var world = new Vector3[4];
        for (var i = 0; i < 4; i++)
        {
            world[i] = position + Vector3.Transform(local[i] * scale, rotation);
        }
        return world;
    }

    /// <summary>The homography taking the unit square's corners (0,0), (1,0), (1,1), (0,1) to the quad's, row by row, its last entry 1.</summary>
    private static float[] SquareToQuad(ReadOnlySpan<Vector2> p)
    {
        var (x0, y0, x1, y1, x2, y2, x3, y3) = (p[0].X, p[0].Y, p[1].X, p[1].Y, p[2].X, p[2].Y, p[3].X, p[3].Y);
        var dx3 = x0 - x1 + x2 - x3;
        var dy3 = y0 - y1 + y2 - y3;
        float g = 0, h = 0;
        if (MathF.Abs(dx3) > 1e-9f || MathF.Abs(dy3) > 1e-9f)
        {
            var dx1 = x1 - x2;
            var dx2 = x3 - x2;
            var dy1 = y1 - y2;
            var dy2 = y3 - y2;
            var det = dx1 * dy2 - dx2 * dy1;
            g = (dx3 * dy2 - dx2 * dy3) / det;
            h = (dx1 * dy3 - dx3 * dy1) / det;
        }
        return [x1 - x0 + g * x1, x3 - x0 + h * x3, x0, y1 - y0 + g * y1, y3 - y0 + h * y3, y0, g, h];
    }

    private static bool IsConvex(ReadOnlySpan<Vector2> q)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-12f)
            {
                return false;
            }
            var s = cross > 0 ? 1 : -1;
            if (sign != 0 && s != sign)
            {
                return false;
            }
            sign = s;
        }
        return true;
    }
}
