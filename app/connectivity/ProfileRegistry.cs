namespace Connectivity;

/// <summary>
/// The profile stores of the current engine, filed by the name of the script
/// that produced them. It hands out the filed objects themselves, so a change
/// through one reader is seen by all. Main thread only.
/// </summary>
internal sealed class ProfileRegistry
{
    private readonly Dictionary<string, DataProfile> _records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ArrayDataProfile> _lists = new(StringComparer.Ordinal);

    /// <summary>The trace switch of the parsers; nothing in the app turns it on.</summary>
    public bool IsDebugging { get; set; }

    /// <summary>The field name that opened the records of the last list parse.</summary>
    public string DefiningField { get; set; } = "";

    public void SetData(string key, DataProfile profile) => _records[key] = profile;

    public void SetArrayData(string key, ArrayDataProfile profile) => _lists[key] = profile;

    public bool HasData(string? key) => key is not null && _records.ContainsKey(key);

    /// <summary>The store filed under key, or null (with a warning in the log).</summary>
    public DataProfile? GetData(string? key) => Find(_records, key);

    /// <summary>The list store filed under key, or null (with a warning in the log).</summary>
    public ArrayDataProfile? GetArrayData(string? key) => Find(_lists, key);

    private static T? Find<T>(Dictionary<string, T> stores, string? key) where T : class
    {
        if (key is not null && stores.TryGetValue(key, out var profile))
        {
            return profile;
        }
        ConnectivityLog.Warning("required profile'" + key + "' isn t set");
        return null;
    }
}
