/*
 * Makes a circle fixture from the radius, the object's scale and the inherited density.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform;

/// <summary>A disc; a non-uniform scale takes the larger of its two sides.</summary>
public sealed class CircleShape : PhysicsShape
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Refit(); } }

    /// <summary>
    /// The angle goes unused: a disc turned about its centre is unchanged.
    /// </summary>
    internal override Fixture BuildOn(Body body, AVector2 centre, float angle, Vector2 scale)
    {
        // Radius 0.5 at scale (2, -3) gives 1.5; zero becomes 0.0001, keeping the radius positive.
        var radius = MathF.Max(1e-4f, MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        return body.CreateCircle(radius, Density, centre);
    }
}
