using System.Numerics;

namespace Platform;

/// <summary>
/// Triangles in local coordinates: vertex positions, normals and texture
/// coordinates (from the picture's top-left corner), three vertex indices per
/// triangle. A triangle (a, b, c) faces the way Cross(b − a, c − a) points,
/// that is, it winds clockwise seen from its front in this left-handed world.
/// Texture coordinates outside 0..1 repeat the picture.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value; Changed(); }
    }

    /// <summary>One per vertex; empty means flat shading, which the renderer does anyway.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value; Changed(); }
    }

    /// <summary>One per vertex; empty means (0, 0) everywhere.</summary>
    public Vector2[] Uv
    {
        get => _uv;
        set { _uv = value; Changed(); }
    }

    public int[] Triangles
    {
        get => _triangles;
        set
        {
            if (value.Length % 3 != 0)
            {
                throw new ArgumentException("triangles need three indices each", nameof(value));
            }
            _triangles = value;
            Changed();
        }
    }

    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Changes whenever an array is replaced, so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    /// <summary>Call after changing elements of the arrays in place.</summary>
    public void Changed()
    {
        Version++;
        Bounds = Bounds.Of(_vertices);
    }

    /// <summary>A 1 × 1 square in the XY plane, centred, facing −Z (towards a camera that looks along +Z).</summary>
    public static Mesh Quad()
    {
        var m = new Mesh("Quad");
        m._vertices = [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)];
        m._normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        m._uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)];
        m._triangles = [0, 1, 2, 0, 2, 3];
        m.Changed();
        return m;
    }

    /// <summary>A 1 × 1 × 1 cube, centred, faces outwards, the whole picture on each face.</summary>
    public static Mesh Cube()
    {
        var m = new Mesh("Cube");
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Each face: its normal and the right and up directions seen from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            var start = vertices.Count;
            var centre = n * 0.5f;
            vertices.AddRange([centre - r * 0.5f - u * 0.5f, centre - r * 0.5f + u * 0.5f, centre + r * 0.5f + u * 0.5f, centre + r * 0.5f - u * 0.5f]);
            normals.AddRange([n, n, n, n]);
            uv.AddRange([new(0, 1), new(0, 0), new(1, 0), new(1, 1)]);
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        m._vertices = vertices.ToArray();
        m._normals = normals.ToArray();
        m._uv = uv.ToArray();
        m._triangles = triangles.ToArray();
        m.Changed();
        return m;
    }

    /// <summary>
    /// A latitude/longitude sphere whose faces point inwards, for a panorama
    /// seen from its centre. An equirectangular picture lands unmirrored: the
    /// picture's centre straight ahead (+Z), its right half to the right (+X),
    /// its top overhead.
    /// </summary>
    public static Mesh InwardSphere(float radius = 1f, int longitudes = 64, int latitudes = 32)
    {
        if (longitudes < 3 || latitudes < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(longitudes), "a sphere needs at least 3 longitudes and 2 latitudes");
        }
        var m = new Mesh("InwardSphere");
        var count = (longitudes + 1) * (latitudes + 1);
        var vertices = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        for (var lat = 0; lat <= latitudes; lat++)
        {
            var v = lat / (float)latitudes;
            var polar = v * MathF.PI; // 0 overhead, π underfoot
            for (var lon = 0; lon <= longitudes; lon++)
            {
                var u = lon / (float)longitudes;
                var yaw = (u - 0.5f) * 2f * MathF.PI; // 0 straight ahead, growing to the right
                var dir = new Vector3(MathF.Sin(polar) * MathF.Sin(yaw), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(yaw));
                var i = lat * (longitudes + 1) + lon;
                vertices[i] = dir * radius;
                normals[i] = -dir;
                uv[i] = new Vector2(u, v);
            }
        }
        var triangles = new List<int>(longitudes * latitudes * 6);
        for (var lat = 0; lat < latitudes; lat++)
        {
            for (var lon = 0; lon < longitudes; lon++)
            {
                var a = lat * (longitudes + 1) + lon; // upper left, seen from inside
                var b = a + 1;                           // upper right
                var c = a + longitudes + 1;              // lower left
                var d = c + 1;                           // lower right
                // Clockwise seen from the centre: upper left, upper right, lower right.
                if (lat > 0)
                {
                    triangles.AddRange([a, b, d]);
                }
                if (lat < latitudes - 1)
                {
                    triangles.AddRange([a, d, c]);
                }
            }
        }
        m._vertices = vertices;
        m._normals = normals;
        m._uv = uv;
        m._triangles = triangles.ToArray();
        m.Changed();
        return m;
    }
}
