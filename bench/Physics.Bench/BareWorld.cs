/*
 * Builds a separate native world from the shapes an engine holds at the moment of the call. One
 * pass over the shapes creates bodies on demand, and a dictionary lets shapes attached to the same
 * PhysicsBody share one native body. Later steps of either world do not reach the other.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Platform;

namespace Physics.Bench;

/// <summary>
/// The same bodies and shapes as an engine's scene, in a native world of their
/// own with nothing around it: no transforms to follow, no contacts to hand on.
/// </summary>
internal static class BareWorld
{
    public static World CopyOf(Engine engine)
    {
        var world = new World(new Vector2(engine.Physics.Gravity.X, engine.Physics.Gravity.Y));
        var bodies = new Dictionary<PhysicsBody, Body>();
        foreach (var shape in engine.FindAll<PhysicsShape>())
        {
            var owner = shape.AttachedBody;
            var poseOf = owner?.Transform ?? shape.Transform;
            var p = poseOf.Position;
            // A shape without a PhysicsBody skips the lookup and gets a static body of its own.
            if (owner is null || !bodies.TryGetValue(owner, out var body))
            {
                body = world.CreateBody(new Vector2(p.X, p.Y), 0f, Kind(owner));
                if (owner is not null)
                {
                    body.LinearDamping = owner.LinearDrag;
                    body.FixedRotation = owner.FixedRotation;
                    body.IgnoreGravity = owner.GravityScale == 0f;
                    body.LinearVelocity = new Vector2(owner.Velocity.X, owner.Velocity.Y);
                    bodies[owner] = body;
                }
            }
            var scale = shape.Transform.LossyScale;
            // Fixture centres are relative to the body, so its position is subtracted: a centre at
            // (31, -20) on a body at (30, -20) gives (1, 0).
            var centre = shape.Transform.TransformPoint(new System.Numerics.Vector3(shape.Offset, 0)) - p;
            var at = new Vector2(centre.X, centre.Y);
            Fixture fixture = shape switch
            {
                CircleShape c => body.CreateCircle(c.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), shape.Density, at),
                BoxShape b => body.CreatePolygon(PolygonTools.CreateRectangle(
                    MathF.Abs(b.Size.X * scale.X) / 2f, MathF.Abs(b.Size.Y * scale.Y) / 2f, at, 0f), shape.Density),
                _ => throw new NotSupportedException(shape.GetType().Name),
            };
            fixture.IsSensor = shape.IsSensor;
            fixture.Friction = shape.Friction;
            fixture.Restitution = shape.Bounciness;
            // Adding a fixture with density recomputes the body's mass, so the owner's is set
            // again after each one.
            if (owner is { Mass: > 0 } && body.BodyType == BodyType.Dynamic)
            {
                body.Mass = owner.Mass;
            }
        }
        return world;
    }

    private static BodyType Kind(PhysicsBody? body) => body?.Kind switch
    {
        null or BodyKind.Static => BodyType.Static,
        BodyKind.Kinematic => BodyType.Kinematic,
        _ => BodyType.Dynamic,
    };

}
