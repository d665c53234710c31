using System.Buffers;
using Platform;

namespace Connectivity;

/// <summary>
/// Reads back-end replies into profile stores with a fixed text-cutting
/// procedure (not a JSON reader: the replies are JSON-shaped, not JSON), and
/// keeps the stores filed by the name of the script that produced them.
/// </summary>
/// <remarks>
/// Cutting: the characters <c>" ] [ { }</c> are deleted; the rest is cut at
/// every "," into parts and each part at every ":" into pieces. The key is the
/// first piece trimmed, the value the second piece with its HTML character
/// references decoded (not trimmed); later pieces are dropped. A part without
/// ":" has no value and is skipped, as is a repeated key. The registry hands
/// out the filed objects themselves, so a change through one reader is seen by
/// all. Main thread only.
/// </remarks>
public static class DBProfile
{
    private static readonly SearchValues<char> Removed = SearchValues.Create("\"[]{}");
    private static readonly Dictionary<string, DataProfile> profiles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ArrayDataProfile> arrayProfiles = new(StringComparer.Ordinal);
    private static bool isDebugging;
    private static string definingField = "";

    /// <summary>The field name that opened the records of the last list parse.</summary>
    internal static string DefiningField => definingField;

    /// <summary>The trace switch; nothing in the app turns it on.</summary>
    internal static bool IsDebugging
    {
        get => isDebugging;
        set => isDebugging = value;
    }

    /// <summary>Parses a single-record reply. Fails only on a missing text.</summary>
    public static DataProfile JsonToProfile(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var profile = new DataProfile();
        var record = profile.data;
        char[]? rented = null;
        try
        {
            var text = Clean(json, ref rented);
            var rest = text;
            while (true)
            {
                var comma = rest.IndexOf(',');
                var part = comma < 0 ? rest : rest[..comma];
                if (isDebugging)
                {
                    Trace("split part Json: " + part.ToString());
                }
                var hasValue = Cut(part, out var key, out var rawValue);
                if (hasValue && isDebugging)
                {
                    Trace("user values: " + key + " & " + rawValue.ToString());
                }
                if (!hasValue || !record.TryAdd(key, Decode(rawValue)))
                {
                    Invalid(part);
                }
                if (comma < 0)
                {
                    break;
                }
                rest = rest[(comma + 1)..];
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
        return profile;
    }

    /// <summary>
    /// Parses a list reply. The key of the first part becomes the defining
    /// field: wherever it occurs again a new record begins. The list always
    /// holds at least one record. Fails only on a missing text.
    /// </summary>
    public static ArrayDataProfile JsonToArrayProfile(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var result = new ArrayDataProfile();
        var records = result.data;
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        char[]? rented = null;
        try
        {
            var text = Clean(json, ref rented);
            var rest = text;
            var first = true;
            while (true)
            {
                var comma = rest.IndexOf(',');
                var part = comma < 0 ? rest : rest[..comma];
                var hasValue = Cut(part, out var key, out var rawValue);
                if (hasValue && isDebugging)
                {
                    Trace("user values: " + key + " & " + rawValue.ToString());
                }
                if (first)
                {
                    definingField = key;
                }
                if (isDebugging)
                {
                    Trace("definingfield: " + definingField);
                }
                if (string.Equals(key, definingField, StringComparison.Ordinal))
                {
                    if (!first)
                    {
                        if (isDebugging)
                        {
                            Trace("Adicionando dicionario antigo ");
                        }
                        records.Add(current);
                        current = new Dictionary<string, string>(current.Count, StringComparer.Ordinal);
                    }
                    else
                    {
                        current = new Dictionary<string, string>(StringComparer.Ordinal);
                    }
                    if (isDebugging)
                    {
                        Trace("criando novo dicionario ");
                    }
                    if (hasValue)
                    {
                        Store(current, key, rawValue);
                    }
                    else
                    {
                        Invalid(part);
                    }
                }
                else
                {
                    if (isDebugging)
                    {
                        Trace("Adicionando em dicionario antigo");
                    }
                    if (!hasValue || !Store(current, key, rawValue))
                    {
                        Invalid(part);
                    }
                }
                first = false;
                if (comma < 0)
                {
                    break;
                }
                rest = rest[(comma + 1)..];
            }
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<char>.Shared.Return(rented);
            }
        }
        records.Add(current);
        return result;
    }

    /// <summary>Files a single-record store under key, replacing what was there.</summary>
    public static void SetData(string key, DataProfile profile) => profiles[key] = profile;

    /// <summary>Files a list store under key, replacing what was there.</summary>
    public static void SetArrayData(string key, ArrayDataProfile profile) => arrayProfiles[key] = profile;

    /// <summary>The store filed under key, or null (with a warning in the log).</summary>
    public static DataProfile? GetData(string key)
    {
        if (key is not null && profiles.TryGetValue(key, out var profile))
        {
            return profile;
        }
        Missing(key);
        return null;
    }

    /// <summary>The list store filed under key, or null (with a warning in the log).</summary>
    public static ArrayDataProfile? GetArrayData(string key)
    {
        if (key is not null && arrayProfiles.TryGetValue(key, out var profile))
        {
            return profile;
        }
        Missing(key);
        return null;
    }

    /// <summary>Forgets every filed store (a new session, a test).</summary>
    internal static void ClearRegistry()
    {
        profiles.Clear();
        arrayProfiles.Clear();
        definingField = "";
    }

    private static void Missing(string? key) => ConnectivityLog.Warning("required profile'" + key + "' isn t set");

    /// <summary>The reply without the five deleted characters; copies only when one occurs.</summary>
    private static ReadOnlySpan<char> Clean(string json, ref char[]? rented)
    {
        var source = json.AsSpan();
        var next = source.IndexOfAny(Removed);
        if (next < 0)
        {
            if (isDebugging)
            {
                Trace("trimmed Json: " + json);
            }
            return source;
        }
        rented = ArrayPool<char>.Shared.Rent(source.Length);
        var length = 0;
        while (next >= 0)
        {
            source[..next].CopyTo(rented.AsSpan(length));
            length += next;
            source = source[(next + 1)..];
            next = source.IndexOfAny(Removed);
        }
        source.CopyTo(rented.AsSpan(length));
        length += source.Length;
        var cleaned = rented.AsSpan(0, length);
        if (isDebugging)
        {
            Trace("trimmed Json: " + cleaned.ToString());
        }
        return cleaned;
    }

    /// <summary>Cuts a part into its trimmed key and raw value; false when it has no ":".</summary>
    private static bool Cut(ReadOnlySpan<char> part, out string key, out ReadOnlySpan<char> rawValue)
    {
        var colon = part.IndexOf(':');
        if (colon < 0)
        {
            key = part.Trim().ToString();
            rawValue = default;
            return false;
        }
        key = part[..colon].Trim().ToString();
        var value = part[(colon + 1)..];
        var nextColon = value.IndexOf(':');
        rawValue = nextColon < 0 ? value : value[..nextColon];
        return true;
    }

    private static bool Store(Dictionary<string, string> record, string key, ReadOnlySpan<char> rawValue)
    {
        var value = Decode(rawValue);
        if (!record.TryAdd(key, value))
        {
            return false;
        }
        if (isDebugging)
        {
            Trace("ArrayTest: " + value);
        }
        return true;
    }

    private static string Decode(ReadOnlySpan<char> rawValue)
    {
        var text = rawValue.ToString();
        return rawValue.Contains('&') ? TextCoding.HtmlDecode(text) : text;
    }

    private static void Invalid(ReadOnlySpan<char> part)
    {
        if (isDebugging)
        {
            Trace("invalid part of string: " + part.ToString());
        }
    }

    private static void Trace(string line) => ConnectivityLog.Info(line);
}
