namespace Platform;

/// <summary>
/// An event of a widget (clicked, value changed) with its listeners. When the
/// widget's object is copied, listeners bound to components of the copied
/// tree are bound to their copies; other listeners are kept as they are.
/// </summary>
public sealed class WidgetEvent : ICopyable
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order they were added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                WidgetEventLog.Report(listener, ex);
            }
        }
    }

    public object CopyFor(Func<object?, object?> remap)
    {
        var copy = new WidgetEvent();
        foreach (var l in _listeners)
        {
            copy._listeners.Add(WidgetEventLog.Rebind(l, remap));
        }
        return copy;
    }
}

/// <summary>An event that passes a value (the new state of a toggle, the text of a field).</summary>
public sealed class WidgetEvent<T> : ICopyable
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                WidgetEventLog.Report(listener, ex);
            }
        }
    }

    public object CopyFor(Func<object?, object?> remap)
    {
        var copy = new WidgetEvent<T>();
        foreach (var l in _listeners)
        {
            copy._listeners.Add(WidgetEventLog.Rebind(l, remap));
        }
        return copy;
    }
}

internal static class WidgetEventLog
{
    public static void Report(Delegate listener, Exception ex)
    {
        var text = $"A listener ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}) failed: {ex}";
        if (Engine.HasCurrent)
        {
            Engine.Current.Log.Error(text);
        }
    }

    public static TDelegate Rebind<TDelegate>(TDelegate listener, Func<object?, object?> remap) where TDelegate : Delegate
    {
        var target = remap(listener.Target);
        return ReferenceEquals(target, listener.Target) || target is null
            ? listener
            : (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), target, listener.Method);
    }
}
