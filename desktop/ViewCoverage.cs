using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>What of a mesh's texture one eye of a camera can see.</summary>
internal static class ViewCoverage
{
    /// <summary>
    /// Marks the texture coordinates of every triangle not wholly beyond one side of the eye's view (a
    /// test that keeps some hidden triangles, never drops a seen one); a mesh without texture
    /// coordinates marks all. <paramref name="clip"/> is scratch space kept between calls.
    /// </summary>
    public static UploadRegion Seen(UploadRegion into, ref Vector4[] clip, Platform.Mesh mesh, Matrix4x4 world, Camera camera, EyeView eye, Vector2 scale, Vector2 offset)
    {
        into.Clear();
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        if (uv.Length != v.Length)
        {
            into.MarkAll();
            return into;
        }
        var toClip = world * camera.ViewMatrix(eye.Offset) * camera.ProjectionMatrix(camera.Aspect(eye));
        if (clip.Length < v.Length)
        {
            clip = new Vector4[v.Length];
        }
        for (var i = 0; i < v.Length; i++)
        {
            clip[i] = Vector4.Transform(new Vector4(v[i], 1), toClip);
        }
        var tris = mesh.Triangles;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var (a, b, c) = (clip[tris[i]], clip[tris[i + 1]], clip[tris[i + 2]]);
            if (Outside(a.X, a.W, b.X, b.W, c.X, c.W) || Outside(a.Y, a.W, b.Y, b.W, c.Y, c.W) || Outside(a.Z, a.W, b.Z, b.W, c.Z, c.W))
            {
                continue;
            }
            var (ta, tb, tc) = (uv[tris[i]] * scale + offset, uv[tris[i + 1]] * scale + offset, uv[tris[i + 2]] * scale + offset);
            into.Mark(MathF.Min(ta.X, MathF.Min(tb.X, tc.X)), MathF.Max(ta.X, MathF.Max(tb.X, tc.X)),
                MathF.Min(ta.Y, MathF.Min(tb.Y, tc.Y)), MathF.Max(ta.Y, MathF.Max(tb.Y, tc.Y)));
        }
        return into;
    }

    /// <summary>All three corners beyond the same side (−w or +w) of one clip axis.</summary>
    private static bool Outside(float a, float aw, float b, float bw, float c, float cw) =>
        (a < -aw && b < -bw && c < -cw) || (a > aw && b > bw && c > cw);
}
