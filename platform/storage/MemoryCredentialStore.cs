namespace Platform;

/// <summary>
/// Keeps secrets in memory for the life of the engine only: the headless
/// default, so tests see what the app would have stored.
/// </summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => _secrets.Keys;

    public bool Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(secret);
        _secrets[key] = secret;
        return true;
    }

    public string? Get(string key) => _secrets.TryGetValue(key, out var s) ? s : null;

    public bool Delete(string key)
    {
        _secrets.Remove(key);
        return true;
    }
}
