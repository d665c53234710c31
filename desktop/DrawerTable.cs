using Platform;

namespace Desktop;

/// <summary>
/// Drawers by kind of component: the window host registers one per drawable
/// kind (each widget kind, each kind of visual), and a new kind only needs a
/// drawer of its own. A kind with no drawer (nor one for a base kind) is
/// reported once in the log and then left out.
/// </summary>
public sealed class DrawerTable<TContext>
{
    private readonly Dictionary<Type, Action<Component, TContext>> _registered = new();
    // What each concrete kind resolved to (null: none), so lookups after the first cost one dictionary read.
    private readonly Dictionary<Type, Action<Component, TContext>?> _resolved = new();

    public DrawerTable(string what) => What = what;

    /// <summary>What the table draws, for the log line ("widget", "visual").</summary>
    public string What { get; }

    public void Register<T>(Action<T, TContext> draw) where T : Component
    {
        _registered[typeof(T)] = (c, ctx) => draw((T)c, ctx);
        _resolved.Clear();
    }

    public bool Has(Type kind) => Resolve(kind) is not null;

    /// <summary>Draws the component with the drawer for its kind; false when there is none.</summary>
    public bool Draw(Component component, TContext context, Log log)
    {
        var kind = component.GetType();
        if (!_resolved.TryGetValue(kind, out var drawer))
        {
            drawer = Resolve(kind);
            _resolved[kind] = drawer;
            if (drawer is null)
            {
                log.Warning($"No drawer for the {What} kind {kind.Name}; it is not drawn.");
            }
        }
        drawer?.Invoke(component, context);
        return drawer is not null;
    }

    private Action<Component, TContext>? Resolve(Type kind)
    {
        for (var t = kind; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (_registered.TryGetValue(t, out var d))
            {
                return d;
            }
        }
        return null;
    }
}
