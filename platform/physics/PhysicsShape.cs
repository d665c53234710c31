using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform;

/// <summary>
/// A 2D shape that takes part in physics. It belongs to the nearest enabled
/// <see cref="PhysicsBody"/> on its object or an ancestor; without one it
/// stands still where its object is (and follows the object when code moves
/// it). A sensor detects overlaps (entering and leaving) and pushes nothing;
/// any other shape collides. Sizes are in world units before the object's
/// scale; the scale and the position relative to the body are taken when the
/// shape joins its body.
/// </summary>
public abstract class PhysicsShape : Component
{
    private Vector2 _offset;
    private bool _isSensor;
    private float _density = 1f;
    private float _friction = 0.2f;
    private float _bounciness;

    // Runtime state, owned by the physics world (cleared on creation, so a
    // copied object starts without its original's fixture).
    internal BodyHost? Host;
    internal Fixture? Fixture;
    internal bool IsPending;

    /// <summary>Centre of the shape in its object's own axes.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; Refit(); } }

    /// <summary>Detects overlaps only: reports entering and leaving, never collides.</summary>
    public bool IsSensor { get => _isSensor; set { _isSensor = value; Refit(); } }

    /// <summary>Mass per unit of area (the body's own mass, when set, wins).</summary>
    public float Density { get => _density; set { _density = value; Refit(); } }

    public float Friction { get => _friction; set { _friction = value; Refit(); } }

    /// <summary>0 does not bounce, 1 keeps all its speed.</summary>
    public float Bounciness { get => _bounciness; set { _bounciness = value; Refit(); } }

    /// <summary>The body this shape moves with, or null while it stands on its own.</summary>
    public PhysicsBody? AttachedBody => Host?.Owner;

    protected internal sealed override void Created()
    {
        Host = null;
        Fixture = null;
        IsPending = false;
    }

    protected internal sealed override void Enabled() => Engine.Physics.AddShape(this);

    protected internal sealed override void Disabled() => Engine.Physics.RemoveShape(this);

    /// <summary>A changed setting takes effect at the next step.</summary>
    protected void Refit()
    {
        if (Host is not null)
        {
            Engine.Physics.Refit(this);
        }
    }

    /// <summary>Adds the shape to <paramref name="body"/>, centred at <paramref name="centre"/> in the body's frame, turned by <paramref name="angle"/> radians.</summary>
    internal abstract Fixture BuildOn(Body body, AVector2 centre, float angle, Vector2 scale);
}
