/*
 * Turns the stored size, the object's scale and the inherited density into a polygon fixture; a
 * new size on an attached shape goes through Refit.
 */
using System.Numerics;
using PolygonTools = nkast.Aether.Physics2D.Common.PolygonTools;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform;

/// <summary>A rectangle, turned with its object.</summary>
public sealed class BoxShape : PhysicsShape
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's own units.</summary>
    public Vector2 Size { get => _size; set { _size = value; Refit(); } }

    internal override Fixture BuildOn(Body body, AVector2 centre, float angle, Vector2 scale)
    {
        // CreateRectangle takes half extents: width 2 at scale -3 gives 3, and zero becomes
        // 0.0001, so the polygon keeps an area.
        var halfWidth = MathF.Max(1e-4f, MathF.Abs(_size.X * scale.X) / 2f);
        var halfHeight = MathF.Max(1e-4f, MathF.Abs(_size.Y * scale.Y) / 2f);
        return body.CreatePolygon(PolygonTools.CreateRectangle(halfWidth, halfHeight, centre, angle), Density);
    }
}
