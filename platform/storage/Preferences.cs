using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Small named settings (whole numbers, real numbers, texts) kept across runs.
/// A key holds one kind of value; reading it as another kind gives the default.
/// Changes are written to the file at the end of the frame that made them, and
/// when the engine stops, by atomic replace.
/// </summary>
public sealed class Preferences
{
    private enum Kind { Int, Float, Text }

    private readonly Dictionary<string, (Kind Kind, string Value)> _entries = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Log _log;
    private bool _dirty;

    internal Preferences(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? int.Parse(e.Value, CultureInfo.InvariantCulture) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? float.Parse(e.Value, CultureInfo.InvariantCulture) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Value : defaultValue;

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Stores a real number. NaN and the infinities are refused (logged, the
    /// key keeps what it held): the file could not hold them, and one such
    /// entry would fail every later save.
    /// </summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Error($"Preference \"{key}\" not set: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return;
        }
        Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));
    }

    public void SetString(string key, string value) => Set(key, Kind.Text, value ?? "");

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_entries.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        _entries.Clear();
        _dirty = true;
    }

    private void Set(string key, Kind kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var old) && old.Kind == kind && old.Value == value)
        {
            return;
        }
        _entries[key] = (kind, value);
        _dirty = true;
    }

    internal void SaveIfChanged()
    {
        if (_dirty)
        {
            Save();
        }
    }

    /// <summary>
    /// Writes the file now; false (and an error line) when it could not be
    /// written. A failed write is tried again at the next change, not every frame.
    /// </summary>
    public bool Save()
    {
        var doc = new Dictionary<string, Dictionary<string, JsonElement>>
        {
            ["int"] = new(), ["float"] = new(), ["text"] = new(),
        };
        foreach (var (key, (kind, value)) in _entries)
        {
            var element = kind switch
            {
                Kind.Int => JsonSerializer.SerializeToElement(int.Parse(value, CultureInfo.InvariantCulture)),
                Kind.Float => JsonSerializer.SerializeToElement(float.Parse(value, CultureInfo.InvariantCulture)),
                _ => JsonSerializer.SerializeToElement(value),
            };
            doc[kind switch { Kind.Int => "int", Kind.Float => "float", _ => "text" }][key] = element;
        }
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(doc, new JsonSerializerOptions { WriteIndented = true }), ownerOnly: true);
            _dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {_path}: {ex.Message}");
            _dirty = false;
            return false;
        }
    }

    /// <summary>The entry as a finite float, or null (a number too large for one, or no number).</summary>
    private static float? FiniteSingle(JsonElement value) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : null;

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(_path));
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                foreach (var entry in section.Value.EnumerateObject())
                {
                    switch (section.Name)
                    {
                        case "int":
                            _entries[entry.Name] = (Kind.Int, entry.Value.GetInt32().ToString(CultureInfo.InvariantCulture));
                            break;
                        case "float":
                            if (FiniteSingle(entry.Value) is { } number)
                            {
                                _entries[entry.Name] = (Kind.Float, number.ToString("R", CultureInfo.InvariantCulture));
                            }
                            else
                            {
                                _log.Error($"Preference \"{entry.Name}\" dropped: {entry.Value.GetRawText()} is not a finite 32-bit number");
                                _dirty = true;
                            }
                            break;
                        case "text":
                            _entries[entry.Name] = (Kind.Text, entry.Value.GetString() ?? "");
                            break;
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            // Keep the unreadable file for a person to look at; start empty.
            var aside = _path + ".unreadable";
            _log.Error($"Preferences in {_path} could not be read ({ex.Message}); kept as {aside}.");
            try
            {
                File.Copy(_path, aside, overwrite: true);
            }
            catch (Exception copy) when (copy is IOException or UnauthorizedAccessException)
            {
            }
            _entries.Clear();
        }
    }
}
