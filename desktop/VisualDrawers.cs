using System.Numerics;
using Raylib_cs;
using Platform;
using Material = Platform.Material;

namespace Desktop;

/// <summary>
/// The drawers of the built-in visual kinds: triangles of a mesh, the
/// rectangle of a sprite, the camera-facing strip of a line, each with its
/// material's texture (repeating, moved by its offset and scale), tint and
/// shading mode.
/// </summary>
internal sealed class VisualDrawers(WorldRenderer world)
{
    // Triangles go to the drawing library as quads whose last corner repeats
    // the third: its batches switch textures cleanly only in quad mode.
    private const int Quads = 0x0007;

    public static Color ToColor(Colour c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void DrawMesh(MeshVisual visual, WorldPass pass)
    {
        if (visual.Mesh is not { TriangleCount: > 0 } mesh)
        {
            return;
        }
        var material = visual.Material;
        var world = visual.Transform.WorldMatrix;
        var (scale, offset) = UvMap(material, pass.Eye.Offset);
        var picture = material?.MainPicture;
        var needed = picture?.Deferred is YuvFrame ? ViewCoverage.Seen(_seen, ref _clip, mesh, world, pass.Camera, pass.Eye, scale, offset) : null;
        var shading = Begin(material, picture, needed);
        var colour = ToColor(material?.Colour ?? Colour.White);
        var v = mesh.Vertices;
        var uv = mesh.Uv;
        var hasUv = uv.Length == v.Length;
        var tris = mesh.Triangles;
        // A frame cut to the view: each triangle is drawn from the part of it that holds its place of the panorama.
        var cut = shading == Shading.Video && picture!.Deferred is YuvFrame { Cut: { } c } cutFrame ? (c, cutFrame.BandLeft) : ((PanoramaCut, int?)?)null;
        BeginTriangles();
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        Span<Vector2> t = stackalloc Vector2[3];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                t[k] = hasUv ? uv[tris[i + k]] * scale + offset : Vector2.Zero;
            }
            if (cut is var (layout, left))
            {
                CutPlace.Triangle(layout, left, t);
            }
            for (var k = 0; k < 4; k++)
            {
                var corner = Math.Min(k, 2);
                var p = Vector3.Transform(v[tris[i + corner]], world);
                Rlgl.TexCoord2f(t[corner].X, t[corner].Y);
                Rlgl.Vertex3f(p.X, p.Y, p.Z);
            }
        }
        Rlgl.End();
        End(shading);
    }

    private readonly UploadRegion _seen = new();
    private Vector4[] _clip = [];

    public void DrawSprite(SpriteVisual sprite, WorldPass pass)
    {
        var material = sprite.Material;
        var shading = Begin(material, sprite.ShownPicture);
        var colour = ToColor((material?.Colour ?? Colour.White).Multiply(sprite.Tint));
        var world = sprite.Transform.WorldMatrix;
        var half = sprite.Size / 2f;
        var (scale, offset) = UvMap(material, pass.Eye.Offset);
        float u0 = sprite.MirrorX ? 1 : 0, u1 = 1 - u0, v0 = sprite.MirrorY ? 1 : 0, v1 = 1 - v0;
        // Corners clockwise seen from the front (−Z): bottom-left, top-left, top-right, bottom-right.
        Span<Vector3> corners = [new(-half.X, -half.Y, 0), new(-half.X, half.Y, 0), new(half.X, half.Y, 0), new(half.X, -half.Y, 0)];
        Span<Vector2> uvs = [new(u0, v1), new(u0, v0), new(u1, v0), new(u1, v1)];
        BeginTriangles();
        Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        // A frame cut to a view it is not (a flat picture, soon given whole frames): its small panorama meanwhile.
        var cut = shading == Shading.Video && sprite.ShownPicture?.Deferred is YuvFrame { Cut: { } c } ? c : null;
        foreach (var i in (ReadOnlySpan<int>)[0, 1, 2, 3])
        {
            var t = uvs[i] * scale + offset;
            t = cut is null ? t : CutPlace.Low(cut, t);
            Rlgl.TexCoord2f(t.X, t.Y);
            var p = Vector3.Transform(corners[i], world);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        End(shading);
    }

    public void DrawLine(LineVisual line, WorldPass pass)
    {
        var count = line.PointCount;
        if (count < 2)
        {
            return;
        }
        var material = line.Material;
        var shading = Begin(material, material?.MainPicture);
        var tint = material?.Colour ?? Colour.White;
        var (scale, offset) = UvMap(material);
        var total = 0f;
        for (var i = 1; i < count; i++)
        {
            total += Vector3.Distance(line.WorldPoint(i - 1), line.WorldPoint(i));
        }
        if (total <= 0)
        {
            End(shading);
            return;
        }
        BeginTriangles();
        var along = 0f;
        for (var i = 1; i < count; i++)
        {
            var a = line.WorldPoint(i - 1);
            var b = line.WorldPoint(i);
            var length = Vector3.Distance(a, b);
            var ta = along / total;
            var tb = (along + length) / total;
            along += length;
            // The strip turns its flat side to the eye.
            var side = Vector3.Cross(b - a, pass.EyePosition - (a + b) / 2f);
            if (side.LengthSquared() < 1e-12f)
            {
                continue;
            }
            side = Vector3.Normalize(side);
            var wa = side * (line.WidthAt(ta) / 2f);
            var wb = side * (line.WidthAt(tb) / 2f);
            var ca = ToColor(line.ColourAt(ta).Multiply(tint));
            var cb = ToColor(line.ColourAt(tb).Multiply(tint));
            Vertex(a - wa, new Vector2(ta, 1), ca, scale, offset);
            Vertex(a + wa, new Vector2(ta, 0), ca, scale, offset);
            Vertex(b + wb, new Vector2(tb, 0), cb, scale, offset);
            Vertex(b - wb, new Vector2(tb, 1), cb, scale, offset);
        }
        Rlgl.End();
        End(shading);
    }

    private static void Vertex(Vector3 p, Vector2 uv, Color c, Vector2 scale, Vector2 offset)
    {
        var t = uv * scale + offset;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(t.X, t.Y);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static (Vector2 Scale, Vector2 Offset) UvMap(Material? m) =>
        m is null ? (Vector2.One, Vector2.Zero) : (m.MainTextureScale, m.MainTextureOffset);

    /// <summary>The material's mapping, then into the part of a stereo picture this eye is drawn from.</summary>
    private static (Vector2 Scale, Vector2 Offset) UvMap(Material? m, float eyeOffset)
    {
        var (scale, offset) = UvMap(m);
        var (halfScale, halfOffset) = StereoHalves.For(m?.Stereo ?? StereoLayout.Mono, eyeOffset);
        return (scale * halfScale, offset * halfScale + halfOffset);
    }

    /// <summary>How a visual's texture is drawn: as it is, keyed, or as video planes (keyed or not).</summary>
    internal enum Shading { Plain, Keyed, Video }

    /// <summary>Binds the texture (the plain white one for flat colour or none) and the shader of the material's mode.</summary>
    private Shading Begin(Material? material, Picture? picture, UploadRegion? needed = null)
    {
        uint id = 0;
        var shows = material?.Shading != ShadingMode.FlatColour && picture is not null;
        var keying = material is { Shading: ShadingMode.Chromakey };
        if (shows && world.Textures.Video(picture!, needed) is { } planes)
        {
            planes.SetWrap(TextureWrap.Repeat);
            world.Textures.VideoShader.Begin(planes, keying ? material : null);
            _texture = planes.Y.Id;
            return Shading.Video;
        }
        if (shows && world.Textures.Get(picture!) is { } texture)
        {
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            id = texture.Id;
        }
        var keyed = keying && id != 0 && world.Chromakey.IsValid;
        if (keyed)
        {
            world.Chromakey.Begin(material!);
        }
        _texture = id == 0 ? Rlgl.GetTextureIdDefault() : id;
        return keyed ? Shading.Keyed : Shading.Plain;
    }

    private uint _texture;

    // The texture first, then the mode: this is the order in which the library keeps both.
    private void BeginTriangles()
    {
        Rlgl.SetTexture(_texture);
        Rlgl.Begin(Quads);
    }

    private static void End(Shading shading)
    {
        Rlgl.SetTexture(0);
        if (shading == Shading.Keyed)
        {
            ChromakeyShader.End();
        }
        else if (shading == Shading.Video)
        {
            VideoShader.End();
        }
    }
}
