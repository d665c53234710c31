using Platform;

namespace Connectivity;

/// <summary>
/// The fixed text-cutting procedure that reads back-end replies (not a JSON
/// reader: the replies are JSON-shaped, not JSON). One path cuts both a
/// single record and a list; only how the pieces are filed differs.
/// </summary>
/// <remarks>
/// Cutting: the characters <c>" ] [ { }</c> are deleted; the rest is cut at
/// every "," into parts and each part at every ":" into pieces. The key is the
/// first piece trimmed, the value the second piece with its HTML character
/// references decoded (not trimmed); later pieces are dropped. A part without
/// ":" has no value and is skipped, as is a repeated key. The deleted
/// characters are neither "," nor ":", so the reply is cut where it stands and
/// each key and value drops them on its own.
/// </remarks>
internal static class ReplyCutter
{
    /// <summary>Cuts a single-record reply; <paramref name="trace"/> is null unless tracing is on.</summary>
    public static Dictionary<string, string> Record(string json, Action<string>? trace)
    {
        trace?.Invoke("trimmed Json: " + Strip(json));
        var record = new Dictionary<string, string>(json.AsSpan().Count(',') + 1, StringComparer.Ordinal);
        var parts = new Parts(json, stackalloc char[ScratchLength], reuseKeys: false);
        while (parts.Next(out var part))
        {
            trace?.Invoke("split part Json: " + Strip(part));
            if (!parts.Cut(part, trace, out var key, out var rawValue) || !record.TryAdd(key, parts.Value(rawValue)))
            {
                trace?.Invoke("invalid part of string: " + Strip(part));
            }
        }
        return record;
    }

    /// <summary>
    /// Cuts a list reply. The key of the first part is the defining field:
    /// wherever it occurs again a new record begins. The list always holds at
    /// least one record.
    /// </summary>
    public static List<Dictionary<string, string>> List(string json, Action<string>? trace, out string definingField)
    {
        trace?.Invoke("trimmed Json: " + Strip(json));
        var records = new List<Dictionary<string, string>>();
        var current = new Dictionary<string, string>(StringComparer.Ordinal);
        var parts = new Parts(json, stackalloc char[ScratchLength], reuseKeys: true);
        var opening = "";
        var first = true;
        while (parts.Next(out var part))
        {
            var hasValue = parts.Cut(part, trace, out var key, out var rawValue);
            if (first)
            {
                opening = key;
            }
            trace?.Invoke("definingfield: " + opening);
            if (string.Equals(key, opening, StringComparison.Ordinal))
            {
                if (!first)
                {
                    trace?.Invoke("Adicionando dicionario antigo ");
                    records.Add(current);
                    current = new Dictionary<string, string>(current.Count, StringComparer.Ordinal);
                }
                trace?.Invoke("criando novo dicionario ");
            }
            else
            {
                trace?.Invoke("Adicionando em dicionario antigo");
            }
            if (!hasValue || !Store(current, key, parts.Value(rawValue), trace))
            {
                trace?.Invoke("invalid part of string: " + Strip(part));
            }
            first = false;
        }
        records.Add(current);
        definingField = opening;
        return records;
    }

    private static bool Store(Dictionary<string, string> record, string key, string value, Action<string>? trace)
    {
        if (!record.TryAdd(key, value))
        {
            return false;
        }
        trace?.Invoke("ArrayTest: " + value);
        return true;
    }

    /// <summary>
    /// Walks the parts of one reply and cuts each into key and raw value. The
    /// same few field names repeat in every record of a list, so there each
    /// key is made once per reply.
    /// </summary>
    private ref struct Parts
    {
        private ReadOnlySpan<char> _rest;
        private Span<char> _scratch;
        private bool _ended;
        private readonly string[]? _keys;
        private int _keyCount;
        private int _next;

        /// <summary>The parts of a reply; <paramref name="reuseKeys"/> where its records repeat their field names (a list).</summary>
        public Parts(string json, Span<char> scratch, bool reuseKeys)
        {
            _rest = json.AsSpan();
            _scratch = scratch;
            _keys = reuseKeys ? new string[KeysKept] : null;
        }

        public bool Next(out ReadOnlySpan<char> part)
        {
            if (_ended)
            {
                part = default;
                return false;
            }
            var comma = _rest.IndexOf(',');
            if (comma < 0)
            {
                part = _rest;
                _ended = true;
            }
            else
            {
                part = _rest[..comma];
                _rest = _rest[(comma + 1)..];
            }
            return true;
        }

        /// <summary>Cuts a part into its key and raw value; false when it has no ":".</summary>
        public bool Cut(ReadOnlySpan<char> part, Action<string>? trace, out string key, out ReadOnlySpan<char> rawValue)
        {
            var colon = part.IndexOf(':');
            key = Key(colon < 0 ? part : part[..colon]);
            if (colon < 0)
            {
                rawValue = default;
                return false;
            }
            var value = part[(colon + 1)..];
            var nextColon = value.IndexOf(':');
            rawValue = nextColon < 0 ? value : value[..nextColon];
            trace?.Invoke("user values: " + key + " & " + Strip(rawValue));
            return true;
        }

        /// <summary>The key piece without the deleted characters, then without white space at its ends.</summary>
        private string Key(ReadOnlySpan<char> piece)
        {
            // Deleted characters and blanks at the ends go together: once the
            // deleted ones are gone, the blanks beside them are at the ends too.
            var inner = TrimEnds(piece);
            if (inner.ContainsAny(Deleted))
            {
                var buffer = Scratch(inner.Length);
                inner = buffer[..StripInto(inner, buffer)];
            }
            if (_keys is null)
            {
                return inner.ToString();
            }
            // Records list their fields in the same order: the key after the last one found is the likely one.
            for (var n = 0; n < _keyCount; n++)
            {
                var i = (_next + n) % _keyCount;
                if (inner.SequenceEqual(_keys[i]))
                {
                    _next = i + 1;
                    return _keys[i];
                }
            }
            var key = inner.ToString();
            if (_keyCount < KeysKept)
            {
                _keys[_keyCount++] = key;
                _next = _keyCount;
            }
            return key;
        }

        /// <summary>The value without the deleted characters, then its HTML character references decoded.</summary>
        public string Value(ReadOnlySpan<char> rawValue)
        {
            // Deleted characters at the ends go first: the usual value is a text between quotation marks.
            ReadOnlySpan<char> value = rawValue.Trim(DeletedCharacters);
            if (!value.ContainsAny(Deleted) && !value.Contains('&'))
            {
                return new string(value);
            }
            var buffer = Scratch(value.Length);
            if (value.ContainsAny(Deleted))
            {
                value = buffer[..StripInto(value, buffer)];
            }
            var decoded = ReferenceDecoder.Decode(value, buffer);
            // A reference of another kind goes, with the whole value, to the standard decoder.
            return decoded < 0 ? TextCoding.HtmlDecode(Strip(rawValue)) : new string(buffer[..decoded]);
        }

        // Room for one key or value; a longer one gets room of its own, kept for the rest of the reply.
        private Span<char> Scratch(int length)
        {
            if (_scratch.Length < length)
            {
                _scratch = new char[length];
            }
            return _scratch;
        }

        // A reply's records have a dozen fields at most; a stranger reply just makes its keys anew.
        private const int KeysKept = 32;
    }

    /// <summary>The text without the five deleted characters.</summary>
    internal static string Strip(ReadOnlySpan<char> text)
    {
        Span<char> buffer = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        return buffer[..StripInto(text, buffer)].ToString();
    }

    private const int ScratchLength = 128;

    private static ReadOnlySpan<char> TrimEnds(ReadOnlySpan<char> piece)
    {
        var start = 0;
        while (start < piece.Length && IsEnd(piece[start]))
        {
            start++;
        }
        var end = piece.Length;
        while (end > start && IsEnd(piece[end - 1]))
        {
            end--;
        }
        return piece[start..end];
    }

    private static bool IsEnd(char ch) => ch is '"' or '[' or ']' or '{' or '}' || char.IsWhiteSpace(ch);

    private const string DeletedCharacters = "\"[]{}";

    private static readonly System.Buffers.SearchValues<char> Deleted = System.Buffers.SearchValues.Create("\"[]{}");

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
}
