using System.Numerics;

namespace Platform;

/// <summary>
/// Makes its scene object a 2D physics body (x right, y up, world units).
/// Shapes on the object and its children move with it. After each physics
/// step the object's transform follows the body; when code moves the object
/// between steps, the body follows the transform at the next step (its
/// velocity kept). Settings may change at any time.
/// </summary>
public sealed class PhysicsBody : Component
{
    private BodyKind _kind = BodyKind.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private bool _fixedRotation;

    // Runtime state, owned by the physics world.
    internal BodyHost? Host;

    public BodyKind Kind
    {
        get => _kind;
        set
        {
            _kind = value;
            Host?.ApplyKind();
        }
    }

    /// <summary>Shorthand for switching between kinematic and dynamic.</summary>
    public bool IsKinematic
    {
        get => _kind == BodyKind.Kinematic;
        set => Kind = value ? BodyKind.Kinematic : BodyKind.Dynamic;
    }

    /// <summary>Units per second.</summary>
    public Vector2 Velocity
    {
        get => Host is { } h ? BodyHost.ToNumerics(h.Native.LinearVelocity) : _velocity;
        set
        {
            _velocity = value;
            Host?.ApplyVelocity();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Host is { } h ? h.Native.AngularVelocity * (180f / MathF.PI) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            Host?.ApplyVelocity();
        }
    }

    /// <summary>The body's mass; 0 or less takes it from the shapes' density and area.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            Host?.ApplyMass();
        }
    }

    /// <summary>How strongly the world's gravity pulls this body (0 floats, 1 falls normally).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            Host?.ApplySettings();
        }
    }

    /// <summary>Slows the body down over time (0 keeps its speed).</summary>
    public float LinearDrag
    {
        get => _linearDrag;
        set
        {
            _linearDrag = value;
            Host?.ApplySettings();
        }
    }

    /// <summary>The body never turns.</summary>
    public bool FixedRotation
    {
        get => _fixedRotation;
        set
        {
            _fixedRotation = value;
            Host?.ApplySettings();
        }
    }

    internal Vector2 StoredVelocity => _velocity;

    internal float StoredAngularVelocity => _angularVelocity;

    protected internal override void Created() => Host = null;

    protected internal override void Enabled() => Engine.Physics.AddBody(this);

    protected internal override void Disabled()
    {
        if (Host is { } h)
        {
            _velocity = BodyHost.ToNumerics(h.Native.LinearVelocity);
            _angularVelocity = h.Native.AngularVelocity * (180f / MathF.PI);
        }
        Engine.Physics.RemoveBody(this);
    }
}
