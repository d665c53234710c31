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
    // The registry and the switches belong to the current engine. The parsers
    // also run outside an engine (benchmarks, tools): there nothing is
    // traced and the last defining field is not remembered. A parse reads the
    // trace switch once and hands it down, so the cutting loop stays cheap.
    private static Dictionary<string, DataProfile> profiles => Kept.profiles;
    private static Dictionary<string, ArrayDataProfile> arrayProfiles => Kept.arrayProfiles;

    private static bool isDebugging => Engine.HasCurrent && Kept.isDebugging;

    private static string definingField
    {
        get => Engine.HasCurrent ? Kept.definingField : "";
        set
        {
            if (Engine.HasCurrent)
            {
                Kept.definingField = value;
            }
        }
    }

    private static Registry Kept => Engine.Current.State<Registry>();

    private sealed class Registry
    {
        public readonly Dictionary<string, DataProfile> profiles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, ArrayDataProfile> arrayProfiles = new(StringComparer.Ordinal);
        public bool isDebugging;
        public string definingField = "";
    }

    /// <summary>The field name that opened the records of the last list parse.</summary>
    internal static string DefiningField => definingField;

    /// <summary>The trace switch; nothing in the app turns it on.</summary>
    internal static bool IsDebugging
    {
        get => isDebugging;
        set => Kept.isDebugging = value;
    }

    /// <summary>Parses a single-record reply. Fails only on a missing text.</summary>
    public static DataProfile JsonToProfile(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var tracing = isDebugging;
        TraceCleaned(json, tracing);
        var profile = new DataProfile();
        var record = profile.data;
        record.EnsureCapacity(json.AsSpan().Count(',') + 1);
        var rest = json.AsSpan();
        while (true)
        {
            var comma = rest.IndexOf(',');
            var part = comma < 0 ? rest : rest[..comma];
            if (tracing)
            {
                Trace("split part Json: " + Strip(part));
            }
            var hasValue = Cut(part, null, tracing, out var key, out var rawValue);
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
        var tracing = isDebugging;
        TraceCleaned(json, tracing);
        var result = new ArrayDataProfile();
        var records = result.data;
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        var keys = new KeyCache();
        var rest = json.AsSpan();
        var first = true;
        var opening = "";
        while (true)
        {
            var comma = rest.IndexOf(',');
            var part = comma < 0 ? rest : rest[..comma];
            var hasValue = Cut(part, keys, tracing, out var key, out var rawValue);
            if (first)
            {
                opening = key;
                definingField = key;
            }
            if (tracing)
            {
                Trace("definingfield: " + opening);
            }
            if (string.Equals(key, opening, StringComparison.Ordinal))
            {
                if (!first)
                {
                    if (tracing)
                    {
                        Trace("Adicionando dicionario antigo ");
                    }
                    records.Add(current);
                    current = new Dictionary<string, string>(current.Count, StringComparer.Ordinal);
                }
                if (tracing)
                {
                    Trace("criando novo dicionario ");
                }
                if (!hasValue || !Store(current, key, rawValue, tracing))
                {
                    Invalid(part);
                }
            }
            else
            {
                if (tracing)
                {
                    Trace("Adicionando em dicionario antigo");
                }
                if (!hasValue || !Store(current, key, rawValue, tracing))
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
        records.Add(current);
        return result;
    }

    /// <summary>Files a single-record store under key, replacing what was there.</summary>
    public static void SetData(string key, DataProfile profile) => profiles[key] = profile;

    /// <summary>Files a list store under key, replacing what was there.</summary>
    public static void SetArrayData(string key, ArrayDataProfile profile) => arrayProfiles[key] = profile;

    /// <summary>Whether a single-record store is filed under key (asks without the missing-profile warning).</summary>
    public static bool HasData(string key) => key is not null && profiles.ContainsKey(key);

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

    private static void Missing(string? key) => ConnectivityLog.Warning("required profile'" + key + "' isn t set");

    // The deleted characters are neither "," nor ":", so the reply can be cut
    // where it stands; each key and value then drops them on its own.

    private static void TraceCleaned(string json, bool tracing)
    {
        if (tracing)
        {
            Trace("trimmed Json: " + Strip(json));
        }
    }

    /// <summary>Cuts a part into its key and raw value; false when it has no ":".</summary>
    private static bool Cut(ReadOnlySpan<char> part, KeyCache? keys, bool tracing, out string key, out ReadOnlySpan<char> rawValue)
    {
        var colon = part.IndexOf(':');
        var keyPiece = colon < 0 ? part : part[..colon];
        key = keys is null ? KeyOf(keyPiece) : keys.Get(keyPiece);
        if (colon < 0)
        {
            rawValue = default;
            return false;
        }
        var value = part[(colon + 1)..];
        var nextColon = value.IndexOf(':');
        rawValue = nextColon < 0 ? value : value[..nextColon];
        if (tracing)
        {
            Trace("user values: " + key + " & " + Strip(rawValue));
        }
        return true;
    }

    /// <summary>The key piece without the deleted characters and without white space at its ends.</summary>
    private static ReadOnlySpan<char> KeySpan(ReadOnlySpan<char> piece, out bool clean)
    {
        // Deleted characters and blanks at the ends go together: once the
        // deleted ones are gone, the blanks beside them are at the ends too.
        var inner = piece.Trim(EndCharacters);
        if (inner.Length > 0 && (char.IsWhiteSpace(inner[0]) || char.IsWhiteSpace(inner[^1])))
        {
            inner = TrimSlowly(inner);
        }
        clean = inner.IndexOfAny(Deleted) < 0;
        return inner;
    }

    // For the rare blanks outside the usual set, as every Unicode blank counts.
    private static ReadOnlySpan<char> TrimSlowly(ReadOnlySpan<char> piece)
    {
        var start = 0;
        while (start < piece.Length && (IsDeleted(piece[start]) || char.IsWhiteSpace(piece[start])))
        {
            start++;
        }
        var end = piece.Length;
        while (end > start && (IsDeleted(piece[end - 1]) || char.IsWhiteSpace(piece[end - 1])))
        {
            end--;
        }
        return piece[start..end];
    }

    private static readonly System.Buffers.SearchValues<char> Deleted = System.Buffers.SearchValues.Create("\"[]{}");

    // What a key loses at its ends: the deleted characters and the usual blanks.
    private static readonly string EndCharacters = "\"[]{} \t\r\n\f\v\u00A0";

    private static bool IsDeleted(char ch) => ch is '"' or '[' or ']' or '{' or '}';

    private static string KeyOf(ReadOnlySpan<char> piece)
    {
        var inner = KeySpan(piece, out var clean);
        return clean ? inner.ToString() : Strip(inner);
    }

    private static bool Store(Dictionary<string, string> record, string key, ReadOnlySpan<char> rawValue, bool tracing)
    {
        var value = Decode(rawValue);
        if (!record.TryAdd(key, value))
        {
            return false;
        }
        if (tracing)
        {
            Trace("ArrayTest: " + value);
        }
        return true;
    }

    /// <summary>The value without the deleted characters, its HTML character references decoded.</summary>
    private static string Decode(ReadOnlySpan<char> rawValue)
    {
        if (!rawValue.Contains('&'))
        {
            return Strip(rawValue);
        }
        // Strip and decode through one buffer, so the value is made once.
        var buffer = rawValue.Length <= 256 ? stackalloc char[rawValue.Length] : new char[rawValue.Length];
        return ReferenceDecoder.Decode(buffer[..StripInto(rawValue, buffer)]);
    }

    /// <summary>The text without the five deleted characters.</summary>
    private static string Strip(ReadOnlySpan<char> text)
    {
        var first = text.IndexOfAny(Deleted);
        if (first < 0)
        {
            return text.ToString();
        }
        // The usual value is one text between two quotation marks, or a text
        // with one bracket or brace at an end (the last value of a record).
        var rest = text[(first + 1)..];
        var second = rest.IndexOfAny(Deleted);
        if (second < 0)
        {
            return first == 0 ? rest.ToString() : first == text.Length - 1 ? text[..first].ToString() : Remove(text);
        }
        if (first == 0 && second == rest.Length - 1)
        {
            return rest[..second].ToString();
        }
        return Remove(text);
    }

    private static string Remove(ReadOnlySpan<char> text)
    {
        var buffer = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        return buffer[..StripInto(text, buffer)].ToString();
    }

    /// <summary>Copies the text without the deleted characters into the buffer; returns the length written.</summary>
    private static int StripInto(ReadOnlySpan<char> text, Span<char> buffer)
    {
        var length = 0;
        while (true)
        {
            var next = text.IndexOfAny(Deleted);
            if (next < 0)
            {
                text.CopyTo(buffer[length..]);
                return length + text.Length;
            }
            text[..next].CopyTo(buffer[length..]);
            length += next;
            text = text[(next + 1)..];
        }
    }

    /// <summary>
    /// The keys met so far in one list parse: the same few field names repeat
    /// in every record, so each is made once.
    /// </summary>
    private sealed class KeyCache
    {
        private readonly List<string> _keys = new();

        public string Get(ReadOnlySpan<char> piece)
        {
            var inner = KeySpan(piece, out var clean);
            if (!clean)
            {
                return Strip(inner);
            }
            foreach (var known in _keys)
            {
                if (inner.SequenceEqual(known))
                {
                    return known;
                }
            }
            var key = inner.ToString();
            if (_keys.Count < 32)
            {
                _keys.Add(key);
            }
            return key;
        }
    }

    private static void Invalid(ReadOnlySpan<char> part)
    {
        if (isDebugging)
        {
            Trace("invalid part of string: " + Strip(part));
        }
    }

    private static void Trace(string line) => ConnectivityLog.Info(line);
}
