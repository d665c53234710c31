using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform;

/// <summary>
/// The 2D physics of an engine. Each frame, between BeforeFirstFrame and
/// EveryFrame, it runs as many fixed steps of <see cref="StepSeconds"/> of
/// scaled game time as have fallen due (at most <see cref="MaxStepsPerFrame"/>;
/// a longer backlog is dropped rather than slowing every later frame). One
/// step: shapes join their bodies, bodies whose transforms code moved go
/// there, the native world steps, transforms follow the moving bodies, and
/// the contacts the step raised are handed to listeners.
/// </summary>
/// <remarks>
/// The native world reports contacts from inside its step, where no body may
/// change ("The World is locked."), and it reports sensor overlaps through
/// the same callbacks as collisions. So contacts are only queued there, and
/// dispatched once the step is over: overlaps involving a sensor as sensor
/// events, the rest as collisions. Contacts that end outside a step (a body
/// turned kinematic, a shape removed) are queued too and dispatched after the
/// next step, or at the end of the physics phase when no step runs.
/// </remarks>
public sealed class PhysicsWorld
{
    private const int MaxDispatchPerDrain = 100_000;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<BodyHost> _hosts = new();
    private readonly List<PhysicsShape> _shapes = new();
    private readonly List<PhysicsShape> _pending = new();
    private readonly Queue<QueuedContact> _contacts = new();
    private readonly List<Component> _listenerScratch = new();
    private Vector2 _gravity = new(0f, -9.81f);
    private float _stepSeconds = 1f / 50f;
    private double _accumulator;
    private bool _dispatching;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World(BodyHost.ToNative(_gravity));
        _world.ContactManager.BeginContact = contact =>
        {
            Queue(contact, began: true);
            return true;
        };
        _world.ContactManager.EndContact = contact => Queue(contact, began: false);
    }

    /// <summary>Units per second squared; y points up.</summary>
    public Vector2 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = BodyHost.ToNative(value);
        }
    }

    /// <summary>Length of one fixed step in scaled game seconds (1/50 by default).</summary>
    public float StepSeconds
    {
        get => _stepSeconds;
        set => _stepSeconds = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "a step is longer than 0");
    }

    /// <summary>The most steps one frame runs; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Native bodies in the world (a body component's, or a still one per shape without a body).</summary>
    public int BodyCount => _hosts.Count;

    /// <summary>Native bodies that are awake (still ones and sleeping ones cost almost nothing to step).</summary>
    public int AwakeBodyCount
    {
        get
        {
            var awake = 0;
            for (var i = 0; i < _hosts.Count; i++)
            {
                if (_hosts[i].Native.Awake)
                {
                    awake++;
                }
            }
            return awake;
        }
    }

    /// <summary>Contacts waiting to be dispatched.</summary>
    public int QueuedContactCount => _contacts.Count;

    // ---- the frame's physics phase -----------------------------------------

    /// <summary>Runs the steps that fell due in a frame of <paramref name="deltaSeconds"/> scaled seconds.</summary>
    internal void RunFrame(float deltaSeconds)
    {
        _accumulator += deltaSeconds;
        var steps = 0;
        // A millionth of a step of slack, so frames that add up to a step
        // exactly (ten of 1/500 s) are not cheated of it by rounding.
        var due = _stepSeconds * (1 - 1e-6);
        while (_accumulator >= due && steps < MaxStepsPerFrame)
        {
            _accumulator = Math.Max(0, _accumulator - _stepSeconds);
            Step();
            steps++;
        }
        if (_accumulator >= due)
        {
            _accumulator %= _stepSeconds;
        }
        Dispatch();
    }

    /// <summary>Runs one fixed step now, with its contacts dispatched.</summary>
    public void Step()
    {
        StepCount++;
        if (_hosts.Count == 0 && _pending.Count == 0)
        {
            Dispatch();
            return;
        }
        AttachPending();
        for (var i = 0; i < _hosts.Count; i++)
        {
            var host = _hosts[i];
            host.FollowTransform();
            // A body with a gravity scale of its own is pulled here; a sleeping
            // one is left asleep, as the world's own gravity leaves it.
            if (host.UsesOwnGravity && host.Owner!.GravityScale != 0f && host.Native.Awake)
            {
                var pull = _gravity * host.Owner.GravityScale * host.Native.Mass;
                host.Native.ApplyForce(BodyHost.ToNative(pull));
            }
        }
        _world.Step(_stepSeconds);
        var frame = default(ParentFrame);
        for (var i = 0; i < _hosts.Count; i++)
        {
            if (_hosts[i].Moves)
            {
                _hosts[i].MoveTransform(ref frame);
            }
        }
        Dispatch();
    }

    // ---- bodies and shapes (called by the components) ----------------------

    internal void AddBody(PhysicsBody body)
    {
        if (body.Host is not null)
        {
            return;
        }
        var (position, angle) = BodyHost.ReadPose(body.Transform);
        var native = _world.CreateBody(BodyHost.ToNative(position), angle, BodyType.Dynamic);
        var host = new BodyHost(native, body.Transform, body);
        native.Tag = host;
        body.Host = host;
        _hosts.Add(host);
        host.ApplyAll();
        // Shapes below this body that stood on their own (or belonged to a
        // body further up) now move with it.
        for (var i = 0; i < _shapes.Count; i++)
        {
            if (IsWithin(_shapes[i].SceneObject, body.SceneObject))
            {
                MarkPending(_shapes[i]);
            }
        }
    }

    internal void RemoveBody(PhysicsBody body)
    {
        if (body.Host is not { } host)
        {
            return;
        }
        body.Host = null;
        for (var i = 0; i < _shapes.Count; i++)
        {
            var shape = _shapes[i];
            if (shape.Host == host)
            {
                shape.Host = null;
                shape.Fixture = null;
                MarkPending(shape);
            }
        }
        _hosts.Remove(host);
        _world.Remove(host.Native);
    }

    internal void AddShape(PhysicsShape shape)
    {
        if (!_shapes.Contains(shape))
        {
            _shapes.Add(shape);
        }
        MarkPending(shape);
    }

    internal void RemoveShape(PhysicsShape shape)
    {
        _shapes.Remove(shape);
        if (shape.IsPending)
        {
            shape.IsPending = false;
            _pending.Remove(shape);
        }
        Detach(shape);
    }

    internal void Refit(PhysicsShape shape)
    {
        Detach(shape);
        MarkPending(shape);
    }

    private void MarkPending(PhysicsShape shape)
    {
        if (!shape.IsPending)
        {
            shape.IsPending = true;
            _pending.Add(shape);
        }
    }

    private void AttachPending()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var shape = _pending[i];
            shape.IsPending = false;
            if (!shape.IsActiveAndEnabled)
            {
                continue;
            }
            var target = HostFor(shape);
            if (target is not null && target == shape.Host)
            {
                continue;
            }
            Detach(shape);
            Attach(shape, target ?? CreateStillHost(shape));
        }
        _pending.Clear();
    }

    private static BodyHost? HostFor(PhysicsShape shape)
    {
        for (var o = shape.SceneObject; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is PhysicsBody { Host: { } host } body && body.IsActiveAndEnabled)
                {
                    return host;
                }
            }
        }
        return null;
    }

    private BodyHost CreateStillHost(PhysicsShape shape)
    {
        var (position, angle) = BodyHost.ReadPose(shape.Transform);
        var native = _world.CreateBody(BodyHost.ToNative(position), angle, BodyType.Static);
        var host = new BodyHost(native, shape.Transform, owner: null);
        native.Tag = host;
        _hosts.Add(host);
        return host;
    }

    private static void Attach(PhysicsShape shape, BodyHost host)
    {
        // The shape's place in the body's frame, from the two transforms as
        // they are now (the body is put at its transform's pose before the step).
        var (hostPosition, hostAngle) = BodyHost.ReadPose(host.Transform);
        var (_, shapeAngle) = BodyHost.ReadPose(shape.Transform);
        var centreWorld = shape.Transform.TransformPoint(new Vector3(shape.Offset, 0f));
        var delta = new Vector2(centreWorld.X, centreWorld.Y) - hostPosition;
        var (sin, cos) = MathF.SinCos(-hostAngle);
        var centre = new AVector2(delta.X * cos - delta.Y * sin, delta.X * sin + delta.Y * cos);
        var scale = shape.Transform.LossyScale;

        var fixture = shape.BuildOn(host.Native, centre, shapeAngle - hostAngle, new Vector2(scale.X, scale.Y));
        fixture.IsSensor = shape.IsSensor;
        fixture.Friction = shape.Friction;
        fixture.Restitution = shape.Bounciness;
        fixture.Tag = shape;
        shape.Fixture = fixture;
        shape.Host = host;
        host.ShapeCount++;
        host.ApplyMass();
    }

    private void Detach(PhysicsShape shape)
    {
        if (shape.Host is not { } host)
        {
            return;
        }
        if (shape.Fixture is { } fixture)
        {
            host.Native.Remove(fixture);
        }
        shape.Host = null;
        shape.Fixture = null;
        host.ShapeCount--;
        if (host.Owner is null && host.ShapeCount <= 0)
        {
            _hosts.Remove(host);
            _world.Remove(host.Native);
        }
        else
        {
            host.ApplyMass();
        }
    }

    private static bool IsWithin(SceneObject obj, SceneObject ancestor)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    // ---- contacts ----------------------------------------------------------

    private readonly record struct QueuedContact(PhysicsShape A, PhysicsShape B, PhysicsBody? BodyA, PhysicsBody? BodyB, bool Sensor, bool Began);

    private void Queue(Contact contact, bool began)
    {
        if (contact.FixtureA?.Tag is not PhysicsShape a || contact.FixtureB?.Tag is not PhysicsShape b)
        {
            return;
        }
        var sensor = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
        _contacts.Enqueue(new QueuedContact(a, b, a.AttachedBody, b.AttachedBody, sensor, began));
    }

    /// <summary>Hands the queued contacts to listeners; contacts their handlers raise are handed on too.</summary>
    private void Dispatch()
    {
        if (_dispatching)
        {
            return; // a handler that steps the world: the outer loop goes on with the queue
        }
        _dispatching = true;
        try
        {
            var handed = 0;
            while (_contacts.Count > 0 && handed++ < MaxDispatchPerDrain)
            {
                var c = _contacts.Dequeue();
                Deliver(c.A, c.BodyA, new ContactEvent(c.A, c.B), c.Sensor, c.Began);
                Deliver(c.B, c.BodyB, new ContactEvent(c.B, c.A), c.Sensor, c.Began);
            }
        }
        finally
        {
            _dispatching = false;
        }
    }

    private void Deliver(PhysicsShape self, PhysicsBody? body, ContactEvent contact, bool sensor, bool began)
    {
        if (self.IsDestroyed && body is null)
        {
            return;
        }
        var shapeObject = self.SceneObject;
        DeliverTo(shapeObject, contact, sensor, began);
        if (body is not null && !body.IsDestroyed && body.SceneObject != shapeObject)
        {
            DeliverTo(body.SceneObject, contact, sensor, began);
        }
    }

    private void DeliverTo(SceneObject obj, ContactEvent contact, bool sensor, bool began)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        // A handler may add or remove components: walk a copy of the list.
        _listenerScratch.Clear();
        _listenerScratch.AddRange(obj.Components);
        for (var i = 0; i < _listenerScratch.Count; i++)
        {
            if (_listenerScratch[i] is not IContactListener listener || !_listenerScratch[i].IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (sensor, began)
                {
                    case (true, true): listener.SensorEntered(contact); break;
                    case (true, false): listener.SensorLeft(contact); break;
                    case (false, true): listener.CollisionBegan(contact); break;
                    default: listener.CollisionEnded(contact); break;
                }
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"{_listenerScratch[i]}: contact handler failed: {ex}");
            }
        }
        _listenerScratch.Clear();
    }
}
