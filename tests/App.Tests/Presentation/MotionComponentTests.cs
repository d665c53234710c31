/*
 * Checks components that move, turn, recolour, pick or remove scene objects, at creation, on their
 * first frame or over time. Each test opens its own headless host, with a fixed frame length where
 * time matters and a seed where a random draw does, then steps or advances it and reads the
 * objects back. Random results are checked by range, by membership of a list, or with limits that
 * leave one possible outcome. Components whose creation work needs their settings go through
 * Built; the others can be configured after being added, as long as that happens before the first
 * step.
 */
using System.Numerics;
using Platform;
using Presentation;

namespace App.Tests.Presentation;

public class MotionComponentTests
{
    /// <summary>An object built switched off, so "when created" components see their settings, then switched on.</summary>
    private static SceneObject Built(string name, Action<SceneObject> setup)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        setup(obj);
        // Creation work runs inside this call, so a caller can read results such as a drawn colour
        // without stepping the host.
        obj.SetActive(true);
        return obj;
    }

    [Fact]
    public void RandomOnStart_shows_exactly_one_of_three_and_logs_index_over_highest_index()
    {
        using var host = new HeadlessHost(randomSeed: 7);
        var group = new List<SceneObject> { new("a"), new("b"), new("c") };
        new SceneObject("picker").AddComponent<RandomOnStart>().GameobjectList = group;
        host.Step();

        var shown = group.Where(o => o.ActiveSelf).ToList();
        Assert.Single(shown);
        // The expected line is worked out from whichever object is shown, so the test does not
        // depend on what seed 7 picks. The highest index of three objects is 2.
        Assert.Contains($"{group.IndexOf(shown[0])} / 2", host.LogCapture.Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(100, true)]
    public void DestroyByChance_at_0_keeps_and_at_100_removes(int chance, bool destroyed)
    {
        // A single seed could give the right answer by luck at a wrong limit, so both ends are
        // tried with twenty different draws, each in a new host.
        for (var seed = 0; seed < 20; seed++)
        {
            using var host = new HeadlessHost(randomSeed: seed);
            var obj = new SceneObject("maybe");
            obj.AddComponent<DestroyByChance>().chance = chance;
            host.Step();
            Assert.Equal(destroyed, obj.IsDestroyed);
        }
    }

    [Fact]
    public void TexturePanner_at_half_a_width_per_second_reaches_half_after_a_second_and_wraps_after_two()
    {
        // Ten frames of 0.1 s make one second, so the offsets are speed times time: 0.5 × 1 = 0.5
        // and -0.25 × 1 = -0.25.
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var obj = new SceneObject("panned");
        var visual = obj.AddComponent<MeshVisual>();
        var shared = new Material("shared");
        visual.Material = shared;
        var panner = obj.AddComponent<TexturePanner>();
        panner.horizontalSpeed = 0.5f;
        panner.verticalSpeed = -0.25f;

        host.Step(10);
        Assert.Equal(0.5f, visual.Material!.MainTextureOffset.X, 4);
        Assert.Equal(-0.25f, visual.Material.MainTextureOffset.Y, 4); // negative speeds stay between -1 and 0
        // After two seconds X reaches 0.5 × 2 = 1 and wraps to 0, while Y is at -0.5 and has not
        // yet come to a whole turn.
        host.Step(10);
        Assert.Equal(0f, visual.Material.MainTextureOffset.X, 4);
        Assert.Equal(-0.5f, visual.Material.MainTextureOffset.Y, 4);
        Assert.NotSame(shared, visual.Material); // a private copy scrolls
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    /// <summary>
    /// The follower starts at (1, 1, 1) and the target stands at (5, 6, 7), so each 1 in a row is a
    /// coordinate that must be left alone.
    /// </summary>
    [Theory]
    [InlineData(TargetAxis.x, 5f, 1f, 1f)]
    [InlineData(TargetAxis.y, 1f, 6f, 1f)]
    [InlineData(TargetAxis.z, 1f, 1f, 7f)]
    [InlineData(TargetAxis.xy, 5f, 6f, 1f)]
    [InlineData(TargetAxis.yz, 1f, 6f, 7f)]
    [InlineData(TargetAxis.xz, 5f, 1f, 7f)] // keeps its own height on the ground plane
    public void CopyTargetAxis_takes_the_named_coordinates_from_the_target(TargetAxis axis, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("target");
        var follower = new SceneObject("follower");
        follower.Transform.Position = Vector3.One;
        var copy = follower.AddComponent<CopyTargetAxis>();
        copy.axis = axis;
        copy.target = target.Transform;
        target.Transform.Position = new Vector3(5, 6, 7);
        host.Step();
        Assert.Equal(new Vector3(x, y, z), follower.Transform.Position);
    }

    [Fact]
    public void SimpleProjectile_moves_a_unit_per_frame_along_its_forward_axis_and_is_gone_after_its_lifetime()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        var shot = new SceneObject("shot");
        shot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // forward is +X
        shot.AddComponent<SimpleProjectile>();
        // Four frames give 4 units although only 0.2 s has passed, which shows that the step is
        // per frame and not scaled by frame time.
        host.Step(4);
        Assert.Equal(4f, shot.Transform.Position.X, 4);
        Assert.Equal(0f, shot.Transform.Position.Z, 4);

        // The two checks enclose the lifetime: the object still exists here and is gone 0.2 s
        // later.
        host.Advance(2.7); // 2.9 s after the first frame
        Assert.False(shot.IsDestroyed);
        host.Advance(0.2);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void CameraFollow_sits_at_the_target_in_x_and_y_at_minus_10_and_without_a_target_warns_once()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("player");
        target.Transform.Position = new Vector3(2, -30, 4);
        var camera = new SceneObject("camera");
        var follow = camera.AddComponent<CameraFollow>();
        // Five frames without a target must leave the camera where it was and give one warning,
        // not five, and no error.
        host.Step(5);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
        Assert.Single(host.LogCapture.Lines(LogLevel.Warning));
        Assert.Empty(host.LogCapture.Lines(LogLevel.Error));

        // Following has to begin even when the target arrives after the warning.
        follow.target = target.Transform;
        host.Step();
        // Z is a fixed -10; the target's own Z of 4 is not used.
        Assert.Equal(new Vector3(2, -30, -10), camera.Transform.Position);
    }

    [Fact]
    public void DestroyByTime_switches_its_object_off_after_2_seconds_without_destroying_it()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var obj = new SceneObject("short-lived");
        obj.AddComponent<DestroyByTime>();
        host.Step();
        // With the first frame of 0.1 s this asks for 1.95 s in all, just short of the limit; the
        // next 0.2 s goes past it.
        host.Advance(1.85);
        Assert.True(obj.ActiveSelf);
        host.Advance(0.2);
        Assert.False(obj.ActiveSelf);
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void RandomColorAtStart_colours_copies_apart_in_their_own_materials()
    {
        using var host = new HeadlessHost(randomSeed: 3);
        var shared = new Material("shared");
        var first = Built("first", o =>
        {
            o.AddComponent<MeshVisual>().Material = shared;
            o.AddComponent<RandomColorAtStart>();
        });
        // Copying the finished object must draw again for the copy instead of keeping the first
        // colour.
        var second = first.Copy();
        var a = first.GetComponent<MeshVisual>()!.Material!.Colour;
        var b = second.GetComponent<MeshVisual>()!.Material!.Colour;
        // Both colours are read after the copy was made, so a material shared by the two objects
        // would give equal values and fail here.
        Assert.NotEqual(a, b);
        Assert.All(new[] { a.R, a.G, a.B, b.R, b.G, b.B }, c => Assert.InRange(c, 0f, 1.001f));
        Assert.Equal(1f, a.A);
    }

    [Fact]
    public void RandomTexture_and_RandomMesh_pick_from_their_lists_and_an_empty_list_keeps_what_was_there()
    {
        using var host = new HeadlessHost();
        var pictures = new List<Picture> { Picture.FromPixels("p0", 1, 1, new byte[4]), Picture.FromPixels("p1", 1, 1, new byte[4]) };
        var original = Picture.FromPixels("own", 1, 1, new byte[4]);
        var meshes = new List<Mesh> { Mesh.Cube() };
        var quad = Mesh.Quad();

        var picked = Built("picked", o =>
        {
            o.AddComponent<MeshVisual>().Material = new Material("m") { MainPicture = original };
            o.AddComponent<RandomTexture>().textures = pictures;
            o.AddComponent<RandomMesh>().meshes = meshes;
        });
        // Both lists are left unset on this object, so its own picture and mesh must survive.
        var empty = Built("empty", o =>
        {
            var v = o.AddComponent<MeshVisual>();
            v.Material = new Material("m") { MainPicture = original };
            v.Mesh = quad;
            o.AddComponent<RandomTexture>();
            o.AddComponent<RandomMesh>();
        });
        host.Step();

        // Either picture will do, since the test fixes no seed; the mesh list has one entry, so
        // that pick is certain.
        Assert.Contains(picked.GetComponent<MeshVisual>()!.Material!.MainPicture, pictures);
        Assert.Same(meshes[0], picked.GetComponent<MeshVisual>()!.Mesh);
        Assert.Same(original, empty.GetComponent<MeshVisual>()!.Material!.MainPicture);
        Assert.Same(quad, empty.GetComponent<MeshVisual>()!.Mesh);
        // Two error lines in all, matching the two components with nothing to pick from.
        Assert.Equal(2, host.LogCapture.Lines(LogLevel.Error).Count());
    }

    [Fact]
    public void Start_draws_stay_within_their_limits_and_spins_follow_frame_time()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25);
        var animated = Built("animated", o =>
        {
            o.AddComponent<AnimationPlayer>();
            o.AddComponent<RandomAnimatorSpeed>();
        });
        var scaled = new SceneObject("scaled");
        // Starting at 2 instead of 1 shows that the draw works on the existing scale: 1.6 to 2.8
        // is 0.8 to 1.4 times 2.
        scaled.Transform.LocalScale = new Vector3(2, 2, 2);
        scaled.AddComponent<RandomScaleAtStart>();
        var turned = new SceneObject("turned");
        var turn = turned.AddComponent<RandomRotationAtStart>();
        turn.axis = Vector3.UnitZ;
        // Equal limits leave one possible angle, so the result can be checked exactly.
        turn.minAngle = 30;
        turn.maxAngle = 30;
        var spinner = new SceneObject("spinner");
        var spin = spinner.AddComponent<RotateConstantly>();
        spin.speed = 2;
        spin.direction = new Vector3(0, 0, 10);
        // Six frames of 0.25 s make 1.5 s. The start draws happen within these frames, so the
        // settings above must come first.
        host.Step(6);

        Assert.InRange(animated.GetComponent<AnimationPlayer>()!.Speed, 0.8f, 1.6f);
        var s = scaled.Transform.LocalScale;
        Assert.InRange(s.X, 1.6f, 2.8f);
        // All three axes must share one factor, which keeps the object's proportions.
        Assert.True(s.X == s.Y && s.Y == s.Z);
        Assert.Equal(30f, turned.Transform.EulerAngles.Z, 2);
        // A further call adds to the present rotation: 30 + 30 = 60.
        turn.Rotate();
        Assert.Equal(60f, turned.Transform.EulerAngles.Z, 2);
        Assert.Equal(30f, spinner.Transform.EulerAngles.Z, 2); // 10 × 2 × 1.5 s
    }

    [Fact]
    public void A_start_rotation_turns_about_the_objects_own_axis()
    {
        using var host = new HeadlessHost();
        var turned = new SceneObject("turned");
        // Lying on its side: its own up axis points along the world's -Z.
        turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // Both directions are taken before the first step, because that step applies the turn.
        var ownUp = turned.Transform.TransformDirection(Vector3.UnitY);
        var ownForward = turned.Transform.TransformDirection(Vector3.UnitZ);
        // The axis is left at its default, which the checks below expect to be the object's own
        // up.
        var turn = turned.AddComponent<RandomRotationAtStart>();
        (turn.minAngle, turn.maxAngle) = (30, 30);

        host.Step();

        var up = turned.Transform.TransformDirection(Vector3.UnitY);
        var forward = turned.Transform.TransformDirection(Vector3.UnitZ);
        // The axis of a turn does not move. A turn about the world's up would swing this
        // direction, which points along -Z, by 30 degrees.
        Assert.True(Vector3.Distance(ownUp, up) < 1e-4f, $"own up moved from {ownUp} to {up}");
        // Forward is at right angles to the axis, so it swings by the full 30 degrees (π / 6) and
        // the dot product is about 0.866; 1 would mean that no turn took place.
        Assert.Equal(MathF.Cos(MathF.PI / 6), Vector3.Dot(ownForward, forward), 4);
    }
}
