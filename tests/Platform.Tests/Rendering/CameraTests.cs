/*
 * Checks the camera's mapping between world and screen, what counts as in view, and how cameras
 * are picked and ordered. Screen positions are in pixels with Y growing downwards, and their Z is
 * the depth in world units. MakeCamera builds the cameras, and each test creates a host first
 * because the screen size and the camera list belong to its engine.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The position is set before LookAt, which turns the object from where it stands. Without a
    /// viewport the camera covers the whole screen; the values are fractions of it.
    /// </summary>
    private static Camera MakeCamera(Projection projection, Vector3 position, Vector3 lookAt, ScreenRect? viewport = null)
    {
        var obj = new SceneObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.LookAt(lookAt);
        var camera = obj.AddComponent<Camera>();
        camera.Projection = projection;
        camera.Viewport = viewport ?? new ScreenRect(0, 0, 1, 1);
        return camera;
    }

    [Theory]
    [InlineData(Projection.Perspective, 0f, 0f, 1f)]
    [InlineData(Projection.Perspective, 0.25f, 0f, 0.5f)]
    [InlineData(Projection.Orthographic, 0f, 0f, 1f)]
    [InlineData(Projection.Orthographic, 0.5f, 0.25f, 0.5f)]
    public void A_projected_point_lies_on_the_ray_back_through_its_pixel(Projection projection, float vx, float vy, float vw)
    {
        using var host = new HeadlessHost();
        var camera = MakeCamera(projection, new Vector3(1, 2, -8), new Vector3(0, 0, 0), new ScreenRect(vx, vy, vw, 0.5f));
        var points = new[] { new Vector3(0, 0, 0), new Vector3(1.5f, -0.7f, 2f), new Vector3(-2f, 1f, 5f) };
        foreach (var world in points)
        {
            var screen = camera.WorldToScreen(world);
            var ray = camera.ScreenToRay(new Vector2(screen.X, screen.Y));
            // Projects the point onto the ray to get its distance from the start. If the point
            // lies on the ray, PointAt of that distance gives it back, within the small tolerance
            // for float rounding.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(along > 0, "the point lies in front of the ray's start");
            Assert.True(Vector3.Distance(ray.PointAt(along), world) < 1e-3f, $"{world} is {Vector3.Distance(ray.PointAt(along), world)} off the ray");
            Assert.True(camera.CanSee(world), $"{world} at {screen} is in view");
        }
    }

    [Fact]
    public void Projection_follows_the_viewport_and_the_axes()
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.SetSize(800, 600);
        // On an 800 by 600 screen this viewport covers x from 400 to 800 at full height, so its
        // middle is (600, 300).
        var camera = MakeCamera(Projection.Perspective, Vector3.Zero, Vector3.UnitZ, new ScreenRect(0.5f, 0, 0.5f, 1));

        var centre = camera.WorldToScreen(new Vector3(0, 0, 10));
        Assert.Equal(600f, centre.X, 2);          // the middle of the right half
        Assert.Equal(300f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);           // depth in world units

        var rightUp = camera.WorldToScreen(new Vector3(1, 1, 10));
        Assert.True(rightUp.X > 600 && rightUp.Y < 300, "+X is to the right and +Y is up on the screen");
        Assert.False(camera.CanSee(new Vector3(0, 0, -5)), "behind the camera");
        Assert.False(camera.CanSee(new Vector3(0, 0, 2000)), "beyond the far plane");
        // At depth 10 this point is about 79 degrees to the left of straight ahead.
        Assert.False(camera.CanSee(new Vector3(-50, 0, 10)), "left of the viewport");
    }

    [Fact]
    public void The_main_camera_and_the_drawing_order_are_found_among_the_enabled_cameras()
    {
        using var host = new HeadlessHost();
        // The camera with the higher order is made first, so a list in order of creation would
        // come out wrong.
        var late = MakeCamera(Projection.Perspective, Vector3.Zero, Vector3.UnitZ);
        late.DrawOrder = 5;
        var early = MakeCamera(Projection.Perspective, Vector3.Zero, Vector3.UnitZ);
        early.DrawOrder = -1;
        var off = MakeCamera(Projection.Perspective, Vector3.Zero, Vector3.UnitZ);
        off.IsMain = true;
        off.IsEnabled = false;
        // The only camera marked main is disabled, so the answer is null and not one of the other
        // enabled cameras.
        Assert.Null(Camera.Main(host.Engine));
        late.IsMain = true;

        Assert.Same(late, Camera.Main(host.Engine));
        Assert.Equal([early, late], Camera.InDrawingOrder(host.Engine, new List<Camera>()));
    }
}
