namespace Platform;

/// <summary>
/// The state an engine keeps for the code that runs on it: one object per
/// type, made on first use and dropped with the engine. A new engine therefore
/// starts with fresh state, and two engines never share any.
/// </summary>
public sealed class StateStore
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>The engine's one <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        lock (_byType)
        {
            if (_byType.TryGetValue(typeof(T), out var kept))
            {
                return (T)kept;
            }
            var made = new T();
            _byType[typeof(T)] = made;
            return made;
        }
    }
}
