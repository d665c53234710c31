/*
 * Drives the physics world through a headless host and checks movement, contacts and how bodies
 * keep in step with scene objects. Most tests build a scene with the Ball and Block helpers, step
 * a number of frames and compare positions with the laws of free fall. Contacts are read from a
 * ContactJournal on the object of interest, whose lines give both the kind and the order of
 * events. The helpers take no host, so each test creates its HeadlessHost before any scene object.
 * Position ranges leave room for the error of stepping in fixed slices.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Physics;

public class PhysicsWorldTests
{
    // One frame per fixed physics step, so frame counts read as game time.
    private const int FramesPerSecond = 50;
    /// <summary>
    /// 1 / 50 = 0.02 s, the length of one physics step; at another frame length the step counts and
    /// fall times below would no longer match.
    /// </summary>
    private const double FrameSeconds = 1.0 / FramesPerSecond;

    /// <summary>
    /// The body is dynamic unless a test changes its kind, so the ball starts falling as soon as
    /// the host steps.
    /// </summary>
    private static (SceneObject Obj, PhysicsBody Body) Ball(string name, Vector2 at, float radius = 0.5f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(at, 0);
        var body = obj.AddComponent<PhysicsBody>();
        obj.AddComponent<CircleShape>().Radius = radius;
        return (obj, body);
    }

    /// <summary>
    /// Has a shape but no PhysicsBody, so it stays put as scenery. The position is local to the
    /// parent and marks the centre: a block at y = -2 with height 1 has its top at -1.5.
    /// </summary>
    private static SceneObject Block(string name, Vector2 at, Vector2 size, bool sensor = false, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(at, 0);
        var box = obj.AddComponent<BoxShape>();
        box.Size = size;
        box.IsSensor = sensor;
        return obj;
    }

    /// <summary>
    /// Expected steps are frames × frame length × time scale / 0.02. Ten frames of 0.1 s make 1 s
    /// and so 50 steps, five per frame, which stays under the cap. A single frame of 0.3 s would
    /// need 15 steps but gets 8.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1f, 60, 50)]
    [InlineData(1.0 / 100.0, 1f, 100, 50)]
    [InlineData(0.1, 1f, 10, 50)]
    [InlineData(1.0 / 60.0, 0.5f, 60, 25)] // scaled time
    [InlineData(1.0 / 60.0, 0f, 60, 0)]    // paused
    [InlineData(0.3, 1f, 1, 8)]            // a long frame runs at most 8 steps
    public void Steps_are_fixed_in_scaled_time_and_capped_per_frame(double frameSeconds, float timeScale, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost(frameSeconds: frameSeconds);
        host.Engine.Time.TimeScale = timeScale;
        host.Step(frames);
        Assert.Equal(expectedSteps, host.Engine.Physics.StepCount);
    }

    [Fact]
    public void Physics_runs_between_BeforeFirstFrame_and_EveryFrame()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var probe = new SceneObject("probe").AddComponent<StepProbe>();
        host.Step();
        Assert.Equal([0L, 1L], probe.Seen); // BeforeFirstFrame saw no step yet, EveryFrame saw this frame's
    }

    /// <summary>
    /// Notes the step count at each callback, so the order of physics and callbacks within a frame
    /// can be read from the numbers.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public List<long> Seen { get; } = new();

        protected internal override void BeforeFirstFrame() => Seen.Add(Engine.Physics.StepCount);

        protected internal override void EveryFrame() => Seen.Add(Engine.Physics.StepCount);
    }

    [Fact]
    public void A_dynamic_body_falls_and_its_transform_follows_it()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var (ball, body) = Ball("ball", Vector2.Zero);
        body.Velocity = new Vector2(2, 0);
        host.Step(FramesPerSecond); // one second
        var p = ball.Transform.Position;
        Assert.InRange(p.Y, -5.2f, -4.6f); // about g t² / 2
        // Nothing acts sideways, so 2 units per second for one second gives x = 2.
        Assert.InRange(p.X, 1.9f, 2.1f);
        Assert.InRange(body.Velocity.Y, -10.2f, -9.4f);
    }

    [Theory]
    [InlineData(1f, -4.9f)]
    [InlineData(0.5f, -2.45f)]
    [InlineData(0f, 0f)]
    public void Gravity_scale_sets_how_fast_a_body_falls(float scale, float expectedY)
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var (ball, body) = Ball("ball", Vector2.Zero);
        body.GravityScale = scale;
        host.Step(FramesPerSecond); // one second
        // Half the gravity gives half the distance: 4.9 × 0.5 = 2.45. The tolerance of 0.15
        // absorbs the difference between stepped motion and the exact formula.
        Assert.Equal(expectedY, ball.Transform.Position.Y, 0.15f);
    }

    [Theory]
    [InlineData(BodyKind.Kinematic, 2f, 0f)] // moved by its velocity only, no gravity
    [InlineData(BodyKind.Static, 0f, 0f)]    // never moves by itself
    public void Kinematic_bodies_keep_their_velocity_and_static_ones_stand_still(BodyKind kind, float expectedX, float expectedY)
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var (ball, body) = Ball("ball", Vector2.Zero);
        // Set before the first step, so the body never moves as a dynamic one.
        body.Kind = kind;
        body.Velocity = new Vector2(2, 0);
        host.Step(FramesPerSecond);
        Assert.Equal(expectedX, ball.Transform.Position.X, 0.01f);
        Assert.Equal(expectedY, ball.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void A_sensor_reports_entering_and_leaving_to_both_sides_and_never_collides()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        // The gate covers y from -0.5 to 0.5. A ball of radius 0.25 touches it with its centre
        // near 0.75 and is clear again below -0.75.
        var gate = Block("gate", Vector2.Zero, new Vector2(10, 1), sensor: true);
        var gateJournal = gate.AddComponent<ContactJournal>();
        var (ball, _) = Ball("ball", new Vector2(0, 2), radius: 0.25f);
        var ballJournal = ball.AddComponent<ContactJournal>();

        // Stopping at -3 is well past the gate, so the leaving event must have come. Falling 5
        // units takes about one second, and the limit allows four.
        Assert.True(host.RunUntil(() => ball.Transform.Position.Y < -3, 4 * FramesPerSecond));
        // Comparing the whole list also rules out any "hit" or "parted" line.
        Assert.Equal(["entered:gate", "left:gate"], ballJournal.Lines);
        Assert.Equal(["entered:ball", "left:ball"], gateJournal.Lines);
    }

    [Fact]
    public void Solid_shapes_collide_and_report_a_collision_not_a_sensor_event()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var floor = Block("floor", new Vector2(0, -2), new Vector2(10, 1));
        var (ball, _) = Ball("ball", Vector2.Zero);
        var journal = ball.AddComponent<ContactJournal>();

        // The fall of 1 unit takes less than half a second; the rest lets the ball settle. With
        // radius 0.5 on a top at -1.5, its centre rests at -1.
        host.Step(2 * FramesPerSecond);
        Assert.Equal("hit:floor", journal.Lines[0]);
        Assert.DoesNotContain(journal.Lines, l => l.StartsWith("entered") || l.StartsWith("left"));
        Assert.InRange(ball.Transform.Position.Y, -1.1f, -0.9f); // resting on the floor's top at -1.5
        Assert.Empty(floor.GetComponents<ContactJournal>());
    }

    [Fact]
    public void A_collision_handler_may_change_its_body_because_contacts_come_after_the_step()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        Block("floor", new Vector2(0, -2), new Vector2(10, 1));
        var (ball, body) = Ball("ball", Vector2.Zero);
        var journal = ball.AddComponent<ContactJournal>();
        // Changes the body from inside the contact callback, the moment the test is about.
        // Kinematic stops gravity, and the zero velocity stops the remaining motion.
        journal.OnCollision = _ =>
        {
            body.IsKinematic = true;
            body.Velocity = Vector2.Zero;
        };

        Assert.True(host.RunUntil(() => journal.Lines.Count > 0, 2 * FramesPerSecond));
        var stoppedAt = ball.Transform.Position;
        host.Step(FramesPerSecond / 2);
        // Exact equality is meant: over 25 more frames even a slight drift would show.
        Assert.Equal(stoppedAt, ball.Transform.Position);
        Assert.DoesNotContain(host.LogCapture.Entries, e => e.Level == LogLevel.Error);
        // Turning kinematic ends the contact with the still floor: that too is reported.
        Assert.Equal(["hit:floor", "parted:floor"], journal.Lines);
    }

    [Fact]
    public void Turning_kinematic_inside_a_sensor_reports_leaving_it()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        Block("zone", Vector2.Zero, new Vector2(10, 10), sensor: true);
        var (ball, body) = Ball("ball", Vector2.Zero);
        var journal = ball.AddComponent<ContactJournal>();
        // Two steps move the ball by about 0.01 units, so it is still deep inside the zone. The
        // later "left" can only come from the change of kind.
        host.Step(2);
        Assert.Equal(["entered:zone"], journal.Lines);

        body.IsKinematic = true;
        host.Step();
        Assert.Equal(["entered:zone", "left:zone"], journal.Lines);
    }

    [Fact]
    public void Bodies_follow_transforms_that_code_moves_children_of_a_moved_parent_included()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var tile = new SceneObject("tile");
        // The wall sits at local (0, -2), so moving the tile to y = -100 carries it to -102, with
        // its top at -101.5.
        Block("wall", new Vector2(0, -2), new Vector2(10, 1), parent: tile);
        var (ball, body) = Ball("ball", Vector2.Zero);
        var journal = ball.AddComponent<ContactJournal>();
        // In five steps the ball falls about 0.06 units, far short of the wall. The single hit
        // recorded later therefore comes from the wall at its new place.
        host.Step(5);

        // Code moves the tile (and so its wall) far down, and the ball beside it.
        tile.Transform.Position = new Vector3(0, -100, 0);
        ball.Transform.Position = new Vector3(0, -100, 0);
        // Clears the speed gained in the first five frames, so the ball starts its second fall
        // from rest.
        body.Velocity = Vector2.Zero;
        host.Step(2 * FramesPerSecond);
        Assert.Equal(["hit:wall"], journal.Lines);
        Assert.InRange(ball.Transform.Position.Y, -101.1f, -100.9f); // resting on the moved wall
    }

    [Fact]
    public void A_disabled_shape_leaves_the_world_and_the_other_side_hears_it()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var zone = Block("zone", Vector2.Zero, new Vector2(4, 4), sensor: true);
        var (ball, _) = Ball("ball", Vector2.Zero);
        var journal = ball.AddComponent<ContactJournal>();
        host.Step(2);
        // Taken while the zone is still active, as the baseline for the count after it goes.
        var bodies = host.Engine.Physics.BodyCount;

        zone.SetActive(false);
        host.Step();
        Assert.Equal(["entered:zone", "left:zone"], journal.Lines);
        Assert.Equal(bodies - 1, host.Engine.Physics.BodyCount);
    }

    [Fact]
    public void A_body_under_a_scaled_parent_falls_in_world_units_and_a_reparented_shape_is_followed()
    {
        // The ball has no position of its own, so it starts at the parent's (10, 5).
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var ball = new SceneObject("ball", parent);
        ball.AddComponent<PhysicsBody>();
        ball.AddComponent<CircleShape>();
        var journal = ball.AddComponent<ContactJournal>();
        host.Step(FramesPerSecond);
        // The drop is 4.9 world units; if the fall were scaled by the parent it would be twice
        // that.
        Assert.InRange(ball.Transform.Position.Y, 5 - 5.2f, 5 - 4.6f);
        Assert.Equal(10f, ball.Transform.Position.X, 3);
        Assert.Empty(journal.Lines);

        // A floor put under the falling ball by moving it to another parent.
        var floor = Block("floor", new Vector2(0, -3), new Vector2(10, 1));
        // Puts the floor into the world at x from -5 to 5 first, clear of the ball at x = 10, so
        // the next move tests a shape that physics already knows.
        host.Step();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(10, -3, 0);
        // Keeping the local position (0, -3) under a holder at (10, -3) is what shifts the floor
        // to (10, -6).
        floor.SetParent(holder, keepWorldPosition: false);
        host.Step(2 * FramesPerSecond);
        Assert.Equal(["hit:floor"], journal.Lines);
        // The floor now lies at (10, -6), its top at -5.5; the disc (radius 1, scaled) rests on it.
        Assert.InRange(ball.Transform.Position.Y, -4.6f, -4.4f);
    }

    [Fact]
    public void A_copied_object_gets_bodies_of_its_own()
    {
        using var host = new HeadlessHost(frameSeconds: FrameSeconds);
        var (ball, body) = Ball("ball", Vector2.Zero);
        // The step comes before the copy, so the original already has a running body when it is
        // copied.
        host.Step();
        var copy = ball.Copy();
        copy.Transform.Position = new Vector3(5, 0, 0);
        copy.GetComponent<PhysicsBody>()!.Velocity = new Vector2(0, 3);
        // In half a second the copy reaches about 3 × 0.5 - 1.2 = 0.3 while the original drops to
        // about -1.3, which leaves a margin over the 1 unit asked for below.
        host.Step(FramesPerSecond / 2);

        Assert.Equal(2, host.Engine.Physics.BodyCount);
        Assert.InRange(copy.Transform.Position.X, 4.99f, 5.01f);
        Assert.True(copy.Transform.Position.Y > ball.Transform.Position.Y + 1f); // thrown up, the original only fell
        Assert.InRange(ball.Transform.Position.X, -0.01f, 0.01f);
        Assert.True(body.Velocity.Y < 0);
    }
}
