/*
 * Checks the built-in meshes through their geometry: which way triangles and normals face, their
 * size, and how the sphere's texture coordinates lie. The facing comes from the cross product of
 * two triangle edges, so it tests the order of the corners, separately from the stored normals.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void The_inward_sphere_faces_its_centre_and_shows_the_picture_unmirrored_from_inside()
    {
        var sphere = Mesh.InwardSphere(2f, 24, 12);
        var v = sphere.Vertices;
        for (var t = 0; t < sphere.Triangles.Length; t += 3)
        {
            var (a, b, c) = (v[sphere.Triangles[t]], v[sphere.Triangles[t + 1]], v[sphere.Triangles[t + 2]]);
            var facing = Vector3.Cross(b - a, c - a);
            // The sphere is centred on the origin, so the mean of the corners points outwards; a
            // negative dot product means the triangle faces the centre.
            Assert.True(Vector3.Dot(facing, (a + b + c) / 3f) < 0, $"triangle {t / 3} faces outwards");
        }
        Assert.All(Enumerable.Range(0, v.Length), i => Assert.True(Vector3.Dot(sphere.Normals[i], v[i]) < 0));

        // Seen from the centre: the picture's middle ahead, u growing to the right (+X), v growing downwards.
        Vector2 UvNear(Vector3 direction) => sphere.Uv[Enumerable.Range(0, v.Length).MaxBy(i => Vector3.Dot(Vector3.Normalize(v[i]), direction))];
        // UvNear reads the coordinates of the vertex closest in direction, so the exact (0.5, 0.5)
        // needs a vertex straight ahead.
        Assert.Equal(new Vector2(0.5f, 0.5f), UvNear(Vector3.UnitZ));
        Assert.True(UvNear(Vector3.Normalize(new Vector3(1, 0, 1))).X > 0.5f);
        Assert.True(UvNear(Vector3.Normalize(new Vector3(0, 1, 1))).Y < 0.5f);
    }

    [Theory]
    [InlineData("quad")]
    [InlineData("cube")]
    public void Built_in_meshes_face_outwards_along_their_normals(string kind)
    {
        var mesh = kind == "quad" ? Mesh.Quad() : Mesh.Cube();
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var (i, j, k) = (mesh.Triangles[t], mesh.Triangles[t + 1], mesh.Triangles[t + 2]);
            var facing = Vector3.Normalize(Vector3.Cross(mesh.Vertices[j] - mesh.Vertices[i], mesh.Vertices[k] - mesh.Vertices[i]));
            // Both vectors have length 1, so above 0.99 means the corner order and the stored
            // normal agree to within about 8 degrees.
            Assert.True(Vector3.Dot(facing, mesh.Normals[i]) > 0.99f);
        }
        Assert.Equal(new Vector3(1, 1, kind == "quad" ? 0 : 1), mesh.Bounds.Size);
    }
}
