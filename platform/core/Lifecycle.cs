using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Keeps every component in creation order and fires its hooks at the moments
/// described on <see cref="Engine"/>. A hook that throws is logged and the
/// frame goes on.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Engine _engine;
    private readonly List<Component> _all = new();
    private readonly List<Component> _everyFrame = new();
    // Beside _everyFrame, index for index: the component when it runs its hook this frame, else a
    // component whose hook does nothing. The frame's loop then calls every entry with no test; a
    // component switched on or off changes its entry at once, as the test in the loop did.
    private Component[] _hooks = new Component[16];
    private Component[]? _walking; // the array the loop walks, when an entry added in its hooks made _hooks anew
    private readonly Component _idle = new IdleHook();
    private readonly Queue<Component> _startQueue = new();
    private readonly List<object> _marked = new();
    private readonly List<(object Target, double Due)> _delayed = new();
    private readonly Dictionary<Type, bool> _overridesEveryFrame = new();
    private bool _needsCompaction;

    public Lifecycle(Engine engine) => _engine = engine;

    private enum Hook { Created, Enabled, BeforeFirstFrame, Disabled, Destroyed }

    public void Register(Component component)
    {
        _all.Add(component);
        if (OverridesEveryFrame(component.GetType()))
        {
            component.HookIndex = _everyFrame.Count;
            _everyFrame.Add(component);
            if (_hooks.Length < _everyFrame.Count)
            {
                Array.Resize(ref _hooks, _hooks.Length * 2);
            }
            _hooks[component.HookIndex] = component.RunsEveryFrame ? component : _idle;
        }
    }

    /// <summary>The component started or stopped running its hook every frame.</summary>
    public void HookChanged(Component component)
    {
        var hook = component.RunsEveryFrame ? component : _idle;
        _hooks[component.HookIndex] = hook;
        if (_walking is { } walking && walking != _hooks && component.HookIndex < walking.Length)
        {
            walking[component.HookIndex] = hook;
        }
    }

    private sealed class IdleHook : Component
    {
    }

    private bool OverridesEveryFrame(Type type)
    {
        if (!_overridesEveryFrame.TryGetValue(type, out var overrides))
        {
            var method = type.GetMethod("EveryFrame", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            overrides = method is not null && method.DeclaringType != typeof(Component);
            _overridesEveryFrame[type] = overrides;
        }
        return overrides;
    }

    public void OnComponentAdded(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy)
        {
            Activate(component);
        }
    }

    public void OnEnabledChanged(Component component)
    {
        // Before creation, or under an inactive object, the switch is only remembered; Activate
        // reads IsEnabled when the object becomes active.
        if (!component.WasCreated || !component.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (component.IsEnabled && !component.IsLive)
        {
            Enable(component);
        }
        else if (!component.IsEnabled && component.IsLive)
        {
            // Switching off only the component leaves its stepped tasks running, unlike
            // deactivating its object.
            Disable(component, stopTasks: false);
        }
    }

    public void OnHierarchyActivityChanged(SceneObject obj, bool active)
    {
        // Descendants switched off themselves are not affected; snapshot first,
        // because hooks may change the tree.
        var affected = Affected(obj).ToList();
        if (active)
        {
            foreach (var o in affected)
            {
                foreach (var c in o.Components.ToList())
                {
                    // Asked again for each component, because a hook run earlier in this loop may
                    // have deactivated the object or destroyed the component.
                    if (o.ActiveInHierarchy && !c.IsDestroyedFlag)
                    {
                        Activate(c);
                    }
                }
            }
        }
        else
        {
            foreach (var o in affected)
            {
                foreach (var c in o.Components.ToList())
                {
                    if (c.IsLive)
                    {
                        Disable(c, stopTasks: true);
                    }
                    else
                    {
                        // A component switched off earlier is no longer live but may still have
                        // tasks, since that path did not stop them. They end here without a second
                        // Disabled.
                        _engine.Tasks.StopAllOf(c);
                    }
                }
            }
        }
    }

    /// <summary>Brings a freshly copied tree to life: every component is created, then the active ones enabled.</summary>
    public void ActivateTree(SceneObject root)
    {
        if (root.ActiveInHierarchy)
        {
            OnHierarchyActivityChanged(root, true);
        }
    }

    private static IEnumerable<SceneObject> Affected(SceneObject obj)
    {
        // Walks depth first, parents before children. The starting object is returned whatever its
        // own switch says, which deactivation relies on. Children are pushed last to first so that
        // they pop in their listed order.
        var stack = new Stack<SceneObject>();
        stack.Push(obj);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--)
            {
                if (o.Children[i].ActiveSelf)
                {
                    stack.Push(o.Children[i]);
                }
            }
        }
    }

    private void Activate(Component c)
    {
        if (!c.WasCreated)
        {
            // Set before the hook, so a Created that switches or reactivates its own component
            // cannot run twice. A Created that throws still counts as done, and Enabled follows.
            c.WasCreated = true;
            Fire(c, Hook.Created);
        }
        // Created may have switched the component off, destroyed it or already brought it live, so
        // nothing from before the hook is assumed.
        if (c.IsEnabled && !c.IsLive && !c.IsDestroyedFlag && c.SceneObject.ActiveInHierarchy)
        {
            Enable(c);
        }
    }

    private void Enable(Component c)
    {
        c.IsLive = true;
        Fire(c, Hook.Enabled);
        // IsLive is read again because Enabled may have switched the component off. InStartQueue
        // keeps one that goes off and on before the next frame from being queued twice.
        if (!c.HasStarted && !c.InStartQueue && c.IsLive)
        {
            c.InStartQueue = true;
            _startQueue.Enqueue(c);
        }
    }

    private void Disable(Component c, bool stopTasks)
    {
        // Clearing this also clears RunsEveryFrame, so a component disabled during the frame loop
        // is passed over if its turn has not come yet.
        c.IsLive = false;
        if (stopTasks)
        {
            _engine.Tasks.StopAllOf(c);
        }
        Fire(c, Hook.Disabled);
    }

    /// <summary>Phase 2.</summary>
    public void RunBeforeFirstFrame()
    {
        // Components enabled by a BeforeFirstFrame hook start in this frame too.
        while (_startQueue.Count > 0)
        {
            var c = _startQueue.Dequeue();
            // Cleared before the checks, otherwise a component skipped for being off could not be
            // queued by a later Enable.
            c.InStartQueue = false;
            if (c.HasStarted || c.IsDestroyedFlag)
            {
                continue;
            }
            if (!c.IsLive)
            {
                continue; // queued again when it is next enabled
            }
            c.HasStarted = true;
            Fire(c, Hook.BeforeFirstFrame);
        }
    }

    /// <summary>Phase 3. Components added during the phase wait for the next frame.</summary>
    public void RunEveryFrame()
    {
        var count = _everyFrame.Count;
        var next = 0;
        _walking = _hooks;
        while (next < count)
        {
            // One protected region for the whole run; a throwing hook is logged
            // and the loop goes on with the component after it.
            try
            {
                if (_trackEachHook || !RunEveryFrameFrom(_walking, next, count))
                {
                    _trackEachHook = true;
                    RunEveryFrameTracked(_walking, next, count);
                }
                next = count;
            }
            catch (Exception ex)
            {
                next = HookFailed(ex, count) + 1;
            }
        }
        _walking = null;
    }

    // Where the loop stands, for the handler above: the first hook of the block of
    // HooksPerBlock being run, or the hook being run in the loops that go one by one. A field
    // rather than a local the handler reads: the compiler keeps such a local on the stack through
    // the whole loop. Stored once a block: with thousands of components, one store before every
    // hook cost a tenth of the loop, and the handler finds the hook within the block from the
    // exception's trace (see UnrolledCallSites).
    private int _runningAt;
    private const int HooksPerBlock = 8;
    private UnrolledCallSites? _sites;
    // Set for good if a trace ever fails to tell which hook threw: from then on the loop stores
    // its place before every hook.
    private bool _trackEachHook;

    /// <summary>
    /// Calls the hooks from <paramref name="start"/> up to <paramref name="count"/>, eight to a
    /// block: no test or store between two hooks of a block. False, having called none, if the
    /// range does not lie in the array.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // its frame in an exception's trace tells which hook threw
    private bool RunEveryFrameFrom(Component[] hooks, int start, int count)
    {
        if ((uint)count > (uint)hooks.Length || (uint)start > (uint)count)
        {
            return false;
        }
        // The range is checked above, so the entries are read without a check each.
        ref var first = ref MemoryMarshal.GetArrayDataReference(hooks);
        var i = start;
        // Eight calls of EveryFrame here and one below, in this order: HookFailed counts on them.
        for (; i <= count - HooksPerBlock; i += HooksPerBlock)
        {
            ref var block = ref Unsafe.Add(ref first, (nint)(uint)i);
            _runningAt = i;
            block.EveryFrame();
            Unsafe.Add(ref block, 1).EveryFrame();
            Unsafe.Add(ref block, 2).EveryFrame();
            Unsafe.Add(ref block, 3).EveryFrame();
            Unsafe.Add(ref block, 4).EveryFrame();
            Unsafe.Add(ref block, 5).EveryFrame();
            Unsafe.Add(ref block, 6).EveryFrame();
            Unsafe.Add(ref block, 7).EveryFrame();
        }
        for (; i < count; i++)
        {
            _runningAt = i;
            Unsafe.Add(ref first, (nint)(uint)i).EveryFrame();
        }
        return true;
    }

    /// <summary>The same calls, the place stored before each.</summary>
    private void RunEveryFrameTracked(Component[] hooks, int start, int count)
    {
        for (var i = start; i < count; i++)
        {
            _runningAt = i;
            hooks[i].EveryFrame();
        }
    }

    /// <summary>Logs the hook that threw <paramref name="ex"/>; returns its index, the loop going on after it.</summary>
    private int HookFailed(Exception ex, int count)
    {
        var index = _runningAt;
        if (!_trackEachHook)
        {
            _sites ??= new UnrolledCallSites(
                typeof(Lifecycle).GetMethod(nameof(RunEveryFrameFrom), BindingFlags.Instance | BindingFlags.NonPublic)!,
                [typeof(Component).GetMethod(nameof(Component.EveryFrame), BindingFlags.Instance | BindingFlags.NonPublic)!],
                HooksPerBlock + 1);
            var place = _sites.PlaceOf(ex, out var called);
            if (place >= 0 && place < HooksPerBlock)
            {
                index += place; // a hook in a block; the last place is the loop after the blocks, which stores where it is
            }
            if (place < 0 || index >= count || !CouldHaveCalled(called, _walking![index]))
            {
                // The trace did not tell which hook of the block threw: none of the block runs twice,
                // the rest of it waits for the next frame, and the loop keeps its place from now on.
                _trackEachHook = true;
                var last = Math.Min(_runningAt + HooksPerBlock, count) - 1;
                _engine.Log.Error($"{_everyFrame[_runningAt]} … {_everyFrame[last]}: EveryFrame failed in one of these; the rest of them wait for the next frame: {ex}");
                return last;
            }
        }
        _engine.Log.Error($"{_everyFrame[index]}: EveryFrame failed: {ex}");
        return index;
    }

    /// <summary>False when the trace shows the loop called some other type's EveryFrame than the hook's.</summary>
    private static bool CouldHaveCalled(MethodBase? called, Component hook) =>
        called is null || called.Name != nameof(Component.EveryFrame) || called.DeclaringType is not { } type || type.IsInstanceOfType(hook);

    public void NotifySceneLoaded(Scene scene)
    {
        foreach (var c in _all.ToList())
        {
            if (!c.IsLive || IsMarkedForDestruction(c))
            {
                continue;
            }
            try
            {
                c.AfterSceneLoaded(scene);
            }
            catch (Exception ex)
            {
                _engine.Log.Error($"{c}: AfterSceneLoaded failed: {ex}");
            }
        }
    }

    // ---- destruction -------------------------------------------------------

    public void MarkForDestruction(Component component)
    {
        if (!component.IsDestroyedFlag)
        {
            component.MarkedForDestruction = true;
            _marked.Add(component);
        }
    }

    /// <summary>Whether the component, its object or an ancestor of its object goes at the end of this frame.</summary>
    private static bool IsMarkedForDestruction(Component c)
    {
        if (c.MarkedForDestruction)
        {
            return true;
        }
        // Marking an object flags only that object although its whole tree will go, so the
        // ancestors have to be asked as well.
        for (var o = c.SceneObject; o is not null; o = o.Parent)
        {
            if (o.MarkedForDestruction)
            {
                return true;
            }
        }
        return false;
    }

    public void MarkForDestruction(SceneObject obj, float delaySeconds = 0)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        if (delaySeconds > 0)
        {
            // The object is not flagged while it waits, so its components still hear
            // AfterSceneLoaded.
            _delayed.Add((obj, _engine.Time.GameTime + delaySeconds));
            return;
        }
        obj.MarkedForDestruction = true;
        _marked.Add(obj);
    }

    /// <summary>Phase 8: what was marked in this frame, and delayed destructions that fell due.</summary>
    public void DestroyMarked()
    {
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            if (_delayed[i].Due <= _engine.Time.GameTime)
            {
                _marked.Add(_delayed[i].Target);
                _delayed.RemoveAt(i);
            }
        }
        while (_marked.Count > 0)
        {
            var batch = _marked.ToList();
            _marked.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case SceneObject o:
                        DestroyNow(o);
                        break;
                    case Component c:
                        DestroyNow(c);
                        break;
                }
            }
        }
        if (_needsCompaction)
        {
            _all.RemoveAll(c => c.IsDestroyedFlag);
            CompactHooks();
            _needsCompaction = false;
        }
    }

    /// <summary>Drops the destroyed from the components with a hook, their array beside them in step.</summary>
    private void CompactHooks()
    {
        var count = _everyFrame.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = _everyFrame[i];
            if (c.IsDestroyedFlag)
            {
                c.HookIndex = -1;
                continue;
            }
            c.HookIndex = kept;
            _everyFrame[kept] = c;
            _hooks[kept] = c.RunsEveryFrame ? c : _idle;
            kept++;
        }
        _everyFrame.RemoveRange(kept, count - kept);
        Array.Clear(_hooks, kept, count - kept);
    }

    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var tree = obj.SelfAndDescendants(includeInactive: true).ToList();
        foreach (var o in tree)
        {
            foreach (var c in o.Components.ToList())
            {
                if (c.IsLive)
                {
                    Disable(c, stopTasks: true);
                }
            }
        }
        // A second pass, so that Disabled has fired across the whole tree before the first
        // Destroyed. The tree is detached only afterwards, and hooks still find it in place.
        foreach (var o in tree)
        {
            foreach (var c in o.Components.ToList())
            {
                FinishComponent(c);
            }
            o.IsDestroyed = true;
        }
        obj.DetachFromParentOrScene();
        _needsCompaction = true;
    }

    public void DestroyNow(Component c)
    {
        if (c.IsDestroyedFlag)
        {
            return;
        }
        if (c.IsLive)
        {
            Disable(c, stopTasks: true);
        }
        FinishComponent(c);
        c.SceneObject.RemoveComponentEntry(c);
        _needsCompaction = true;
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyedFlag)
        {
            return;
        }
        _engine.Tasks.StopAllOf(c);
        _engine.DelayedCalls.Cancel(c, null);
        // Set before the hook, so a Destroyed that destroys its component again or changes
        // IsEnabled sets off no further hooks.
        c.IsDestroyedFlag = true;
        if (c.WasCreated)
        {
            Fire(c, Hook.Destroyed);
        }
    }

    /// <summary>
    /// Exceptions stop here, so the callers' remaining steps, such as queueing, flags and the rest
    /// of a tree, still run when a hook fails.
    /// </summary>
    private void Fire(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Created: c.Created(); break;
                case Hook.Enabled: c.Enabled(); break;
                case Hook.BeforeFirstFrame: c.BeforeFirstFrame(); break;
                case Hook.Disabled: c.Disabled(); break;
                case Hook.Destroyed: c.Destroyed(); break;
            }
        }
        catch (Exception ex)
        {
            _engine.Log.Error($"{c}: {hook} failed: {ex}");
        }
    }
}
