/*
 * Holds one cookie container in memory and mirrors its lasting cookies to a JSON file. The
 * constructor loads the file into the container; later changes reach the disk only when Save is
 * called, which replaces the whole saved list. An I/O or access failure while saving is logged
 * instead of thrown.
 */
using System.Net;
using System.Text.Json;

namespace Platform;

/// <summary>
/// The cookies shared by every request. Cookies with an expiry are kept across
/// runs (until they expire by the engine's calendar time) in a file that only the user can read.
/// </summary>
public sealed class CookieStore
{
    private sealed record Saved(string Name, string Value, string Domain, string Path, DateTime Expires, bool Secure, bool HttpOnly);

    private readonly string _path;
    private readonly Log _log;
    private readonly IClock _clock;

    internal CookieStore(string path, Log log, IClock clock)
    {
        _path = path;
        _log = log;
        _clock = clock;
        Load();
    }

    public CookieContainer Container { get; } = new();

    public string FilePath => _path;

    public void Save()
    {
        var now = _clock.UtcNow().UtcDateTime;
        // Cookies without an expiry carry DateTime.MinValue and stay in memory only. The others
        // must outlive both the machine's clock, which Expired checks, and the engine's; one
        // expiring exactly at now is dropped.
        var keep = Container.GetAllCookies()
            .Where(c => !c.Expired && c.Expires != DateTime.MinValue && c.Expires.ToUniversalTime() > now)
            .Select(c => new Saved(c.Name, c.Value, c.Domain, c.Path, c.Expires.ToUniversalTime(), c.Secure, c.HttpOnly))
            .ToList();
        try
        {
            AtomicFile.WriteAllText(_path, JsonSerializer.Serialize(keep), ownerOnly: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cookies could not be saved: {ex.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path))
        {
            return;
        }
        try
        {
            // A file holding the JSON value null gives an empty list.
            var saved = JsonSerializer.Deserialize<List<Saved>>(File.ReadAllText(_path)) ?? new();
            var now = _clock.UtcNow().UtcDateTime;
            // DateTime comparison ignores the kind, so this relies on Save having written the
            // expiries in UTC.
            foreach (var s in saved.Where(s => s.Expires > now))
            {
                Container.Add(new Cookie(s.Name, s.Value, s.Path, s.Domain)
                {
                    Expires = s.Expires.ToLocalTime(),
                    Secure = s.Secure,
                    HttpOnly = s.HttpOnly,
                });
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or CookieException)
        {
            _log.Warning($"Saved cookies could not be read and are ignored: {ex.Message}");
        }
    }
}
