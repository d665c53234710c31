/*
 * Checks that transforms turn, orbit and convert points as expected, with +Z as forward, +Y as up
 * and angles in degrees. Directions and positions are compared by distance with a small tolerance,
 * since rotations leave float rounding behind.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public class TransformTests
{
    [Fact]
    public void Looking_at_a_point_turns_forward_towards_it_and_keeps_up_upwards()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.LookAt(new Vector3(1, 0, 5));
        Assert.True(Vector3.Distance(Vector3.UnitZ, t.Forward) < 1e-5f);
        // From (1, 0, 0) this target lies along +X, a quarter turn about Y from the first one.
        t.LookAt(new Vector3(6, 0, 0));
        Assert.True(Vector3.Distance(Vector3.UnitX, t.Forward) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitY, t.Up) < 1e-5f);
        Assert.Equal(90f, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void Rotating_about_an_axis_and_orbiting_a_point_in_degrees()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = new SceneObject("moon", parent).Transform;
        t.LocalPosition = new Vector3(0, 0, 2);

        // The pivot is in world space. The moon starts at (10, 0, 2), so its offset (0, 0, 2)
        // turns to (2, 0, 0) and it lands at (12, 0, 0), turned by the same 90 degrees itself.
        t.RotateAround(new Vector3(10, 0, 0), Vector3.UnitY, 90);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), t.Position) < 1e-4f, t.Position.ToString());
        Assert.Equal(90f, t.EulerAngles.Y, 3);

        t.Rotate(Vector3.UnitY, -90);
        Assert.True(Vector3.Distance(Vector3.UnitZ, t.Forward) < 1e-5f);
        var p = new Vector3(0.5f, -1, 2);
        // Going out to world space and back must return the same point, even with a parent away
        // from the origin.
        Assert.True(Vector3.Distance(p, t.InverseTransformPoint(t.TransformPoint(p))) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, t.InverseTransformDirection(t.TransformDirection(Vector3.UnitX))) < 1e-5f);
    }
}
