/*
 * Runs an HTTPS web application on a loopback port and answers the read and write routes of the
 * load mix straight from the database. StartAsync does the wiring: its route handlers are closures
 * that share the connection string, the flag choosing SQLite or PostgreSQL, and the local
 * functions Open and SessionUser. A database route opens its own connection, and the two writing
 * routes match the session cookie to the user id before they write. Reads are rendered by Json,
 * writes answer plain "success" or "error". Nothing here creates tables or content, so LoadBench
 * starts the back end on the same folder first.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Backend.Security;
using Dapper;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Backend.Bench;

/// <summary>
/// The yardstick of the mixed load: the program a developer would write by hand on plain Kestrel
/// for the same requests, running the same SQL statements on the same database with the same
/// durability (SQLite in WAL mode with synchronous=NORMAL, each write its own transaction; the same
/// PostgreSQL cluster). It checks the session of every write as the back end does, and serves the
/// content file from the same folder. No logins: the mix it answers has none.
/// </summary>
internal static class BareBackend
{
    /// <summary>
    /// Returns once the server is listening. The caller owns the application and must stop and
    /// dispose it; the address ends in "/" so that route names can be appended, and the pin is the
    /// SHA-256 of the certificate in hex.
    /// </summary>
    public static async Task<(WebApplication App, string AppAddress, string Pin)> StartAsync(string dataFolder, string connectionString, string appFolder)
    {
        var certificate = SelfSignedCertificate.LoadOrCreate(Directory.CreateTempSubdirectory("bare-backend-").FullName);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system pick a free port, so this server can run beside the back end; the
        // real number is known only after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        // An empty connection string means SQLite in the data folder; anything else is handed to
        // Npgsql unchanged.
        var sqlite = connectionString.Length == 0;
        var cs = sqlite
            ? new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataFolder, "backend.db"), Pooling = true, DefaultTimeout = 2 }.ToString()
            : connectionString;
        var prefix = "/apps/" + appFolder;

        // The synchronous setting belongs to a connection and is not stored in the database file,
        // so it is set at each open. The caller disposes the connection.
        async Task<DbConnection> Open()
        {
            DbConnection c = sqlite ? new SqliteConnection(cs) : new NpgsqlConnection(cs);
            await c.OpenAsync();
            if (sqlite) await c.ExecuteAsync("PRAGMA synchronous=NORMAL");
            return c;
        }

        // Gives null when the cookie is missing or its session is unknown, revoked or expired.
        // Callers compare the result with the requested user id, and null differs from any number,
        // so one test covers both no session and another user's session.
        async Task<long?> SessionUser(HttpRequest request, DbConnection c)
        {
            if (!request.Cookies.TryGetValue("app360_session", out var token)) return null;
            // Sessions are stored under a hash of the token, so this must produce exactly the text
            // the back end put in token_hash, letter case included, or no session is found.
            var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
            return await c.QuerySingleOrDefaultAsync<long?>(
                "SELECT user_id FROM sessions WHERE token_hash = @hash AND revoked = 0 AND expires_at > @now",
                new { hash, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
        }

        // PhysicalFileProvider throws when its folder is missing, so content/data must exist by
        // now. Files whose extension has no known content type would get a 404 without
        // ServeUnknownFileTypes.
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = prefix + "/data",
            FileProvider = new PhysicalFileProvider(Path.Combine(dataFolder, "content", "data")),
            ServeUnknownFileTypes = true,
        });
        app.MapGet(prefix + "/dataset.php", async () =>
        {
            await using var c = await Open();
            var rows = await c.QueryAsync<(long Id, string Name, string Version)>("SELECT id, name, version FROM datasets ORDER BY id");
            return Results.Text(Json(rows.Select(r => new[] { ("name", r.Name), ("version", r.Version) })));
        });
        app.MapGet(prefix + "/videos.php", async () =>
        {
            await using var c = await Open();
            // The result is dropped on purpose: the query is run for its cost, to keep the SQL
            // work equal to the back end's.
            await c.QueryAsync<(long Id, string Name, string Version)>("SELECT id, name, version FROM datasets ORDER BY id");
            // Dapper fills a tuple by position, not by name, so the selected columns must keep the
            // order of the tuple's elements.
            var rows = await c.QueryAsync<(long Id, long DatasetId, string Name, long Area, string Version, string Type, double Angle)>(
                "SELECT v.id, v.dataset_id, d.name AS dataset_name, v.area_number, v.version, v.type, v.angle " +
                "FROM videos v JOIN datasets d ON d.id = v.dataset_id ORDER BY v.area_number, d.id");
            return Results.Text(Json(rows.Select(r => new[]
            {
                ("id", r.Id.ToString(CultureInfo.InvariantCulture)), ("name", r.Name), ("version", r.Version),
                ("area_id", r.Area.ToString(CultureInfo.InvariantCulture)), ("dataset_id", r.DatasetId.ToString(CultureInfo.InvariantCulture)),
                ("type", r.Type), ("angle", r.Angle.ToString(CultureInfo.InvariantCulture)),
            })));
        });
        app.MapGet(prefix + "/areas.php", async () =>
        {
            await using var c = await Open();
            var rows = await c.QueryAsync<(long Id, string Name, double MinLat, double MinLon, double MaxLat, double MaxLon)>(
                "SELECT id, name, min_lat, min_lon, max_lat, max_lon FROM areas ORDER BY id");
            // Each corner is packed into one "latitude;longitude" field; the R format writes
            // digits that parse back to the same double.
            return Results.Text(Json(rows.Select(r => new[]
            {
                ("name", r.Name), ("min_pos", $"{r.MinLat:R};{r.MinLon:R}"), ("max_pos", $"{r.MaxLat:R};{r.MaxLon:R}"),
            })));
        });
        app.MapGet(prefix + "/users.php", async (HttpRequest request) =>
        {
            // A refusal is also sent with status 200, so a client has to read the text to tell it
            // from success.
            if (request.Query["action"] != "update" || !long.TryParse(request.Query["user_id"], CultureInfo.InvariantCulture, out var id))
                return Results.Text("error");
            await using var c = await Open();
            if (await SessionUser(request, c) != id) return Results.Text("error");
            await using var tx = await c.BeginTransactionAsync();
            // The selected values are not used. On PostgreSQL the statement locks the user's row
            // until the commit; SQLite has no FOR UPDATE, and there the transaction itself
            // provides the lock.
            if (!sqlite) await c.ExecuteAsync("SELECT email_key, extra FROM users WHERE id = @id FOR UPDATE", new { id }, tx);
            else await c.ExecuteAsync("SELECT email_key, extra FROM users WHERE id = @id", new { id }, tx);
            await c.ExecuteAsync("UPDATE users SET city = @city WHERE id = @id", new { id, city = request.Query["city"].ToString() }, tx);
            await tx.CommitAsync();
            return Results.Text("success");
        });
        app.MapGet(prefix + "/views.php", async (HttpRequest request) =>
        {
            var q = request.Query;
            // Malformed numbers are turned away before a connection is opened.
            if (!long.TryParse(q["user_id"], CultureInfo.InvariantCulture, out var userId) || !long.TryParse(q["video_id"], CultureInfo.InvariantCulture, out var videoId)
                || !double.TryParse(q["latitude"], CultureInfo.InvariantCulture, out var lat) || !double.TryParse(q["longitude"], CultureInfo.InvariantCulture, out var lon))
                return Results.Text("error");
            await using var c = await Open();
            if (await SessionUser(request, c) != userId
                || await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM videos WHERE id = @videoId", new { videoId }) == 0)
                return Results.Text("error");
            // With no explicit transaction, this single statement commits by itself, before
            // "success" is sent.
            await c.ExecuteAsync("INSERT INTO views (user_id, video_id, latitude, longitude, viewed_at) VALUES (@userId, @videoId, @lat, @lon, @now)",
                new { userId, videoId, lat, lon, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
            return Results.Text("success");
        });
        await app.StartAsync();
        // Urls holds the port actually bound only after StartAsync, so the address cannot be built
        // earlier.
        return (app, app.Urls.First().TrimEnd('/') + prefix + "/", SelfSignedCertificate.Sha256Hex(certificate));
    }

    /// <summary>
    /// Writes each value as a quoted string, numbers too: one record with name "a" and version "1"
    /// gives [{"name":"a","version":"1"}], and no records give [].
    /// </summary>
    private static string Json(IEnumerable<(string Key, string Value)[]> records)
    {
        var text = new StringBuilder("[");
        foreach (var record in records)
        {
            // The opening bracket makes the length 1, so a greater length means a record has
            // already been written and a comma is due.
            if (text.Length > 1) text.Append(',');
            text.Append('{');
            for (var i = 0; i < record.Length; i++)
            {
                if (i > 0) text.Append(',');
                text.Append('"').Append(record[i].Key).Append("\":\"").Append(record[i].Value).Append('"');
            }
            text.Append('}');
        }
        return text.Append(']').ToString();
    }
}
