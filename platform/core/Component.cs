using System.Collections;

namespace Platform;

/// <summary>
/// A piece of behaviour attached to a scene object. The runtime calls the
/// lifecycle hooks; the order and timing are described on <see cref="Engine"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    // Lifecycle bookkeeping, kept by the engine.
    internal bool WasCreated;
    private bool _isLive;
    private bool _hasStarted;

    /// <summary>Enabled() fired and Disabled() not yet.</summary>
    internal bool IsLive
    {
        get => _isLive;
        set
        {
            _isLive = value;
            UpdateRunsEveryFrame();
        }
    }

    internal bool HasStarted
    {
        get => _hasStarted;
        set
        {
            _hasStarted = value;
            UpdateRunsEveryFrame();
        }
    }

    // Kept in step with the two above; the engine's array of hooks follows it, so the frame's loop
    // calls every entry without a test.
    internal bool RunsEveryFrame;

    /// <summary>This component's place in the engine's array of hooks (-1: it has no hook there).</summary>
    internal int HookIndex = -1;

    private void UpdateRunsEveryFrame()
    {
        var runs = _isLive && _hasStarted;
        if (runs == RunsEveryFrame)
        {
            return;
        }
        RunsEveryFrame = runs;
        if (HookIndex >= 0)
        {
            Engine.Lifecycle.HookChanged(this);
        }
    }
    internal bool InStartQueue;
    internal bool IsDestroyedFlag;
    internal bool MarkedForDestruction;
    // The tasks running on this component: most have one, which takes no list of its own.
    internal SteppedTask? FirstTask;
    internal List<SteppedTask>? MoreTasks;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>A copy starts with fresh bookkeeping and the original's switch.</summary>
    internal void InitialiseForCopy(bool enabled)
    {
        _owner = null;
        _enabled = enabled;
        HookIndex = -1; // made without its field initialisers
    }

    public Transform Transform => SceneObject.Transform;

    /// <summary>The name of the scene object.</summary>
    public string Name => SceneObject.Name;

    public Engine Engine => SceneObject.Engine;

    public FrameTime Time => Engine.Time;

    public Log Log => Engine.Log;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool IsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_owner is not null && !IsDestroyedFlag)
            {
                Engine.Lifecycle.OnEnabledChanged(this);
            }
        }
    }

    /// <summary>Switched on and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsLive;

    public bool IsDestroyed => IsDestroyedFlag;

    // ---- lifecycle hooks -------------------------------------------------

    /// <summary>Once, when the component first exists on an object active in the hierarchy.</summary>
    protected internal virtual void Created() { }

    /// <summary>Each time the component becomes switched on and active.</summary>
    protected internal virtual void Enabled() { }

    /// <summary>Once, in the frame after the component was first enabled, before its first <see cref="EveryFrame"/>.</summary>
    protected internal virtual void BeforeFirstFrame() { }

    /// <summary>Every frame while switched on and active.</summary>
    protected internal virtual void EveryFrame() { }

    /// <summary>Each time the component stops being switched on and active.</summary>
    protected internal virtual void Disabled() { }

    /// <summary>Once, when the component or its object is destroyed (only if it was created).</summary>
    protected internal virtual void Destroyed() { }

    /// <summary>After a scene has finished loading, on every active, enabled component.</summary>
    protected internal virtual void AfterSceneLoaded(Scene scene) { }

    // ---- stepped tasks ---------------------------------------------------

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public SteppedTask StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopTask(SteppedTask? task) => task?.Stop();

    public void StopAllTasks() => Engine.Tasks.StopAllOf(this);

    // ---- delayed calls by name -------------------------------------------

    /// <summary>Calls the parameterless operation named <paramref name="methodName"/> after the given seconds of game time.</summary>
    public void CallLater(string methodName, float seconds) => Engine.DelayedCalls.Add(this, methodName, seconds, null);

    /// <summary>Calls the named operation after <paramref name="seconds"/>, then every <paramref name="interval"/> seconds.</summary>
    public void CallRepeating(string methodName, float seconds, float interval) =>
        Engine.DelayedCalls.Add(this, methodName, seconds, interval);

    public void CancelCalls(string? methodName = null) => Engine.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    // ---- lookups on the object -------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public void Destroy() => Engine.Lifecycle.MarkForDestruction(this);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
