/*
 * Queues calls of component methods by name and makes them once game time reaches their due time.
 * Add files an entry, Cancel only marks entries, and RunDue walks the list, invokes what is due
 * through a cached reflection lookup and then sweeps out the marked entries. Because that sweep
 * comes after the loop, called methods can add or cancel calls without disturbing the indexes.
 */
using System.Reflection;

namespace Platform;

/// <summary>
/// Calls by method name after a delay in game time. The name is resolved when
/// the call falls due, to a public or non-public parameterless method of the
/// component's class or its bases; an unknown name is logged as an error.
/// Calls of a destroyed component are dropped.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public required Component Target;
        public required string Method;
        public double Due;
        public float? Interval;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// A failed lookup is cached as null, so an unknown name costs the walk through the base
    /// classes once per type.
    /// </summary>
    private readonly Dictionary<(Type, string), MethodInfo?> _methods = new();

    public DelayedCalls(Engine engine) => _engine = engine;

    public void Add(Component target, string method, float seconds, float? interval)
    {
        if (interval is <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(interval), "a repeating call needs an interval above 0");
        }
        _entries.Add(new Entry { Target = target, Method = method, Due = _engine.Time.GameTime + Math.Max(0, seconds), Interval = interval });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var e in _entries)
        {
            if (e.Target == target && (method is null || e.Method == method))
            {
                e.Cancelled = true;
            }
        }
    }

    public bool IsPending(Component target, string method) =>
        _entries.Any(e => !e.Cancelled && e.Target == target && e.Method == method);

    /// <summary>Phase 5.</summary>
    public void RunDue()
    {
        if (_entries.Count == 0)
        {
            return;
        }
        var now = _engine.Time.GameTime;
        // Taken before the loop, so a call added by an invoked method waits for the next RunDue,
        // even with a delay of 0.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now)
            {
                continue;
            }
            if (e.Target.IsDestroyedFlag)
            {
                e.Cancelled = true;
                continue;
            }
            if (e.Interval is { } interval)
            {
                // Counts on from the old due time, not from now, so late frames add no drift. With
                // an interval of 0.5, Due 1.0 and now 2.2, one call is made and Due becomes 1.5,
                // which the next pass finds due again.
                e.Due += interval;
            }
            else
            {
                // Marked before the call, so this entry no longer counts as pending while its
                // method runs.
                e.Cancelled = true;
            }
            Invoke(e);
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    private void Invoke(Entry e)
    {
        var type = e.Target.GetType();
        if (!_methods.TryGetValue((type, e.Method), out var method))
        {
            method = Resolve(type, e.Method);
            _methods[(type, e.Method)] = method;
        }
        if (method is null)
        {
            _engine.Log.Error($"{e.Target}: there is no parameterless method '{e.Method}' to call.");
            e.Cancelled = true;
            return;
        }
        try
        {
            method.Invoke(e.Target, null);
        }
        catch (TargetInvocationException ex)
        {
            _engine.Log.Error($"{e.Target}: {e.Method} failed: {ex.InnerException ?? ex}");
        }
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // A lookup on a derived type does not return private methods of its bases, so each level
        // is searched by itself, most derived first.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m is not null)
            {
                return m;
            }
        }
        return null;
    }
}
