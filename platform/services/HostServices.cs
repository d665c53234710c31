namespace Platform;

/// <summary>
/// The services a host gives the runtime (opening addresses, capturing the
/// screen, and so on), one per interface. The engine starts with headless
/// defaults; a window host or a test replaces any of them at start, so
/// nothing reaches a host through a static.
/// </summary>
public sealed class HostServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>Registers (or replaces) the service for <typeparamref name="T"/>.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>The registered service; throws when none is (every service the runtime uses has a default).</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} is registered with the engine.");

    /// <summary>The registered service, or null.</summary>
    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Every registered service, for hosts that release them at exit.</summary>
    public IEnumerable<object> All => _services.Values;
}
