/*
 * Serves the console's embedded style sheet and scripts by name, reading each from the assembly on
 * first request and from memory afterwards.
 */
using System.Collections.Concurrent;

namespace Backend.AdminConsole;

/// <summary>The console's style sheet and scripts, packaged in this assembly and served by this server alone.</summary>
internal static class ConsoleAssets
{
    /// <summary>
    /// Also the list of what may be served: a name not here, compared with case, gets a 404. A new
    /// asset needs an entry as well as its embedded resource.
    /// </summary>
    private static readonly Dictionary<string, string> Types = new(StringComparer.Ordinal)
    {
        ["console.css"] = "text/css; charset=utf-8",
        ["upload.js"] = "text/javascript; charset=utf-8",
        ["chart.js"] = "text/javascript; charset=utf-8",
    };

    private static readonly ConcurrentDictionary<string, byte[]> Loaded = new(StringComparer.Ordinal);

    public static IResult Serve(string file, HttpContext http)
    {
        if (!Types.TryGetValue(file, out var type)) return Results.NotFound();
        var bytes = Loaded.GetOrAdd(file, static f =>
        {
            using var stream = typeof(ConsoleAssets).Assembly.GetManifestResourceStream("Backend.AdminConsole.Assets." + f)
                ?? throw new InvalidOperationException("Missing console asset " + f);
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        });
        // Browsers may keep a copy but must ask again before using it.
        http.Response.Headers.CacheControl = "no-cache";
        return Results.Bytes(bytes, type);
    }
}
