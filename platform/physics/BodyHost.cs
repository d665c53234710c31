using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform;

/// <summary>
/// One native body and the transform it is tied to: a <see cref="PhysicsBody"/>'s,
/// or, for shapes without a body, a still body of the shape's own object.
/// Remembers the pose last exchanged with the transform, so that a move made
/// by code is told apart from the body's own motion.
/// </summary>
internal sealed class BodyHost
{
    public BodyHost(Body native, Transform transform, PhysicsBody? owner)
    {
        Native = native;
        Transform = transform;
        Owner = owner;
        (SyncedPosition, SyncedAngle) = ReadPose(transform);
        NativeAngle = native.Rotation;
    }

    public Body Native { get; }

    public Transform Transform { get; }

    /// <summary>Null for the still body of a shape that has no body of its own.</summary>
    public PhysicsBody? Owner { get; }

    public int ShapeCount { get; set; }

    /// <summary>The transform's pose as last written or taken over.</summary>
    public Vector2 SyncedPosition { get; private set; }

    public float SyncedAngle { get; private set; }

    /// <summary>The transform chain's change stamp at the last exchange.</summary>
    public long SyncedStamp { get; private set; } = -1;

    /// <summary>The body's angle as last written to the transform.</summary>
    public float NativeAngle { get; private set; }

    /// <summary>Whether the body moves by itself (and so the transform must follow it).</summary>
    public bool Moves => Owner is { Kind: not BodyKind.Static };

    public bool UsesOwnGravity => Owner is { Kind: BodyKind.Dynamic } o && o.GravityScale != 1f;

    public static Vector2 ToNumerics(AVector2 v) => new(v.X, v.Y);

    public static AVector2 ToNative(Vector2 v) => new(v.X, v.Y);

    /// <summary>Position in the plane and the angle (radians) of the object's right axis.</summary>
    public static (Vector2 Position, float Angle) ReadPose(Transform transform)
    {
        var p = transform.Position;
        var q = transform.Rotation;
        var angle = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
        return (new Vector2(p.X, p.Y), angle);
    }

    /// <summary>Before a step: a transform moved by code puts the body there.</summary>
    public void FollowTransform()
    {
        var stamp = Transform.ChainStamp;
        if (stamp == SyncedStamp)
        {
            return; // nothing up the chain changed since the last exchange
        }
        SyncedStamp = stamp;
        var (position, angle) = ReadPose(Transform);
        if (position == SyncedPosition && angle == SyncedAngle)
        {
            return;
        }
        Native.SetTransform(ToNative(position), angle);
        if (Native.BodyType != BodyType.Static)
        {
            Native.Awake = true;
        }
        SyncedPosition = position;
        SyncedAngle = angle;
        NativeAngle = angle;
    }

    /// <summary>After a step: the transform of a moving body goes where the body went.</summary>
    public void MoveTransform(ref ParentFrame frame)
    {
        var p = ToNumerics(Native.Position);
        var angle = Native.Rotation;
        if (p == SyncedPosition && angle == NativeAngle)
        {
            return; // still (asleep, or resting exactly)
        }
        var turned = angle != NativeAngle;
        var parent = Transform.Parent;
        if (parent is null)
        {
            Transform.LocalPosition = new Vector3(p.X, p.Y, Transform.LocalPosition.Z);
            if (turned)
            {
                Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            }
        }
        else
        {
            // As the world-space setters do, with the parent's frame worked out
            // once for all the bodies that share it.
            frame.Refresh(parent);
            var z = Vector3.Transform(Transform.LocalPosition, frame.ToWorld).Z;
            Transform.LocalPosition = Vector3.Transform(new Vector3(p.X, p.Y, z), frame.FromWorld);
            if (turned)
            {
                Transform.LocalRotation = Quaternion.Normalize(frame.InverseRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle));
            }
        }
        if (turned)
        {
            // Only a turning body rewrites the rotation, so objects that never
            // turn keep whatever 3D orientation they were given.
            NativeAngle = angle;
            SyncedAngle = angle;
        }
        SyncedPosition = p;
        SyncedStamp = Transform.ChainStamp;
    }

    public void ApplyKind()
    {
        if (Owner is null)
        {
            return;
        }
        GuardUnlocked();
        Native.BodyType = Owner.Kind switch
        {
            BodyKind.Kinematic => BodyType.Kinematic,
            BodyKind.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        ApplySettings();
        ApplyMass();
    }

    public void ApplySettings()
    {
        if (Owner is null)
        {
            return;
        }
        Native.LinearDamping = Owner.LinearDrag;
        Native.FixedRotation = Owner.FixedRotation;
        Native.IgnoreGravity = UsesOwnGravity || Owner.GravityScale == 0f;
        Native.Awake = true;
    }

    public void ApplyVelocity()
    {
        if (Owner is null)
        {
            return;
        }
        Native.LinearVelocity = ToNative(Owner.StoredVelocity);
        Native.AngularVelocity = Owner.StoredAngularVelocity * (MathF.PI / 180f);
        Native.Awake = true;
    }

    public void ApplyMass()
    {
        if (Owner is { Kind: BodyKind.Dynamic, Mass: > 0f } o && ShapeCount > 0)
        {
            Native.Mass = o.Mass;
        }
    }

    public void ApplyAll()
    {
        ApplyKind();
        ApplyVelocity();
    }

    private void GuardUnlocked()
    {
        if (Native.World is { IsLocked: true })
        {
            // Cannot happen through the runtime (contacts are reported after
            // the step); say so plainly rather than leave the native message.
            throw new InvalidOperationException("A physics body cannot change inside a physics step.");
        }
    }
}

/// <summary>A parent's world frame, kept while the parent's chain does not change.</summary>
internal struct ParentFrame
{
    private Transform? _parent;
    private long _stamp;

    public Matrix4x4 ToWorld;
    public Matrix4x4 FromWorld;
    public Quaternion InverseRotation;

    public void Refresh(Transform parent)
    {
        var stamp = parent.ChainStamp;
        if (parent == _parent && stamp == _stamp)
        {
            return;
        }
        _parent = parent;
        _stamp = stamp;
        ToWorld = parent.WorldMatrix;
        FromWorld = Matrix4x4.Invert(ToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        InverseRotation = Quaternion.Inverse(parent.Rotation);
    }
}
