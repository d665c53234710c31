using System.Numerics;
using Platform;

namespace Platform.Tests.Cameras;

/// <summary>A picture put on four tracked corners: seen exactly there, and in the marker's perspective.</summary>
public sealed class MarkerQuadTests
{
    private static Camera MakeCamera(HeadlessHost host, ScreenRect viewport, float fov)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = new Vector3(0.5f, -1, -3);
        obj.Transform.LookAt(new Vector3(1, 0, 4));
        var camera = obj.AddComponent<Camera>();
        camera.Viewport = viewport;
        camera.FieldOfView = fov;
        camera.Target = Picture.FromPixels("view", 640, 480, new byte[640 * 480 * 4]);
        return camera;
    }

    public static TheoryData<float[]> Quads => new()
    {
        { [100, 80, 540, 80, 540, 400, 100, 400] },      // facing the camera
        { [150, 60, 520, 120, 500, 380, 170, 440] },     // turned away on one side
        { [300, 40, 600, 240, 320, 460, 30, 250] },      // turned through 45° in the picture
        { [210, 300, 430, 310, 620, 470, 20, 460] },     // lying flat, strongly tilted back
    };

    [Theory]
    [MemberData(nameof(Quads))]
    public void The_corners_land_on_the_tracked_ones_and_the_centre_where_the_diagonals_cross(float[] corners)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(host, new ScreenRect(0.1f, 0.05f, 0.8f, 0.9f), 50f);
        // The tracked corners are given inside the viewport: move them there.
        var vp = camera.PixelViewport();
        var placed = corners.Select((c, i) => i % 2 == 0 ? vp.X + c * vp.Width / 640f : vp.Y + c * vp.Height / 480f).ToArray();
        var quad = MarkerQuad.InWorld(camera, placed, depth: 2.5f);
        Assert.NotNull(quad);
        for (var i = 0; i < 4; i++)
        {
            var seen = camera.WorldToScreen(quad[i]);
            Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), new Vector2(placed[2 * i], placed[2 * i + 1])) < 0.05f, $"corner {i} seen at {seen}");
            Assert.True(seen.Z > 0, "behind the camera");
        }
        // A parallelogram in space, so texture coordinates spread over it as over the printed picture...
        Assert.True(Vector3.Distance(quad[0] + quad[2], quad[1] + quad[3]) < 1e-3f, "the quad is not a parallelogram");
        // ...and the picture's centre is drawn where the tracked quad's diagonals cross (its perspective centre).
        var centre = camera.WorldToScreen((quad[0] + quad[2]) / 2);
        var crossing = Crossing(placed);
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y), crossing) < 0.05f, $"centre drawn at {centre}, diagonals cross at {crossing}");
        Assert.InRange(Vector3.Distance(camera.Transform.Position, (quad[0] + quad[2]) / 2), 2.4f, 2.6f * 2f);
    }

    [Theory]
    [InlineData(new float[] { 100, 100, 300, 100, 120, 120, 300, 300 })] // crossed
    [InlineData(new float[] { 100, 100, 200, 100, 300, 100, 100, 300 })] // three in a line
    [InlineData(new float[] { 100, 100, 300, 100 })]                      // too few
    public void A_quad_no_picture_could_show_places_nothing(float[] corners)
    {
        using var host = new HeadlessHost();
        Assert.Null(MarkerQuad.InWorld(MakeCamera(host, new ScreenRect(0, 0, 1, 1), 60f), corners, 2f));
    }

    private static Vector2 Crossing(float[] c)
    {
        var p = new Vector2(c[0], c[1]);
        var r = new Vector2(c[4], c[5]) - p;
        var q = new Vector2(c[2], c[3]);
        var s = new Vector2(c[6], c[7]) - q;
        var t = ((q.X - p.X) * s.Y - (q.Y - p.Y) * s.X) / (r.X * s.Y - r.Y * s.X);
        return p + t * r;
    }
}
