/*
 * Fills a database whose tables already exist with the rows the console benchmark reads. The small
 * tables go in first, in one transaction, because the views need the ids of the videos committed
 * there. The views then take one of two ways, a binary COPY on PostgreSQL or a prepared INSERT on
 * SQLite, both fed by the same seeded generator of rows. Either way ends with ANALYZE, so the
 * query planner has statistics on the full table before anything is timed.
 */
using System.Data.Common;
using Backend.Storage;
using Dapper;

namespace ConsoleBench;

/// <summary>The benchmark's data: 1,000 data sets with a video per area, three areas and 1,000,000 views over 60 days;
/// 1,000 app users with two sign-ins each (the users page shows the last) and 10,000 entries of the audit trail.</summary>
internal static class Seed
{
    public const int Datasets = 1000;
    public const int Views = 1_000_000;
    public const int Days = 60;
    public const int Users = 1000;
    public const int AuditEntries = 10_000;

    public static readonly (string Name, double MinLat, double MinLon, double MaxLat, double MaxLon)[] Areas =
    [
        ("São Paulo", -24.01, -46.83, -23.35, -46.36), ("Rio de Janeiro", -23.08, -43.8, -22.75, -43.1), ("Belo Horizonte", -20.06, -44.07, -19.78, -43.85),
    ];

    /// <summary>
    /// Times are counted back from nowMs, so the data always reaches up to the run. It expects
    /// empty tables and is called once per database.
    /// </summary>
    public static async Task FillAsync(Database db, long nowMs)
    {
        await using var c = await db.OpenAsync();
        // One commit covers the 3 areas, 5,000 data set and video rows, 3,000 user and session
        // rows and 10,000 audit entries; a commit for each row would be far slower.
        await using (var tx = await c.BeginTransactionAsync())
        {
            foreach (var a in Areas)
                await c.ExecuteAsync("INSERT INTO areas (name, min_lat, min_lon, max_lat, max_lon) VALUES (@Name, @MinLat, @MinLon, @MaxLat, @MaxLon)",
                    new { a.Name, a.MinLat, a.MinLon, a.MaxLat, a.MaxLon }, tx);
            for (var i = 0; i < Datasets; i++)
            {
                // Zero-padded numbers make the order by name the order of insertion.
                var id = await c.ExecuteScalarAsync<long>("INSERT INTO datasets (name, version) VALUES (@name, '1') RETURNING id", new { name = $"marca_{i:0000}" }, tx);
                // Runs from -1 to 2, so each data set gets four videos, 4,000 in all.
                for (var area = -1; area < Areas.Length; area++)
                    await c.ExecuteAsync("INSERT INTO videos (dataset_id, area_number, version, type, angle) VALUES (@id, @area, '1', 'marker', 0)", new { id, area }, tx);
            }
            for (var i = 0; i < Users; i++)
            {
                var email = $"usuario{i:0000}@exemplo.com";
                var id = await c.ExecuteScalarAsync<long>(
                    "INSERT INTO users (name, email, email_key, password_hash, type, address, number, bairro, city, uf, cep, complemento, extra, created_at) " +
                    "VALUES (@name, @email, @email, 'x', @type, 'Rua A', '1', 'Centro', 'São Paulo', 'SP', '01000-000', '', '', @at) RETURNING id",
                    new { name = $"Usuário {i:0000}", email, type = i % 2 == 0 ? "cliente" : "consultor", at = nowMs - Days * 86_400_000L }, tx);
                // Sign-ins one and two days before nowMs; the users page's MAX(created_at) has to
                // pick the first of them.
                for (var s = 0; s < 2; s++)
                    await c.ExecuteAsync("INSERT INTO sessions (token_hash, user_id, email_key, created_at, expires_at, revoked) VALUES (@hash, @id, @email, @at, @at, 0)",
                        new { hash = $"{id}-{s}", id, email, at = nowMs - (s + 1) * 86_400_000L }, tx);
            }
            // Entries lie a minute apart, from 10,000 minutes ago to one minute ago, so ids rise
            // with time and the newest entry has the highest id.
            for (var i = 0; i < AuditEntries; i++)
                await c.ExecuteAsync("INSERT INTO audit_log (at, actor, action, item, detail) VALUES (@at, 'admin@exemplo.com', 'clipe publicado', @item, 'versão 2')",
                    new { at = nowMs - (AuditEntries - i) * 60_000L, item = $"marca_{i % Datasets:0000}" }, tx);
            await tx.CommitAsync();
        }
        var videos = (await c.QueryAsync<long>("SELECT id FROM videos")).AsList();
        // The fixed seed repeats the same sequence of draws in each run and on either database.
        var random = new Random(38);
        if (c is Npgsql.NpgsqlConnection pg)
        {
            // Binary COPY does not convert values: the writes below must follow this column order,
            // with long and double matching the column types.
            await using (var import = await pg.BeginBinaryImportAsync("COPY views (user_id, video_id, latitude, longitude, viewed_at) FROM STDIN (FORMAT BINARY)"))
            {
            for (var i = 0; i < Views; i++)
            {
                var (lat, lon, video, at) = View(random, videos, nowMs);
                await import.StartRowAsync();
                await import.WriteAsync(1L);
                await import.WriteAsync(video);
                await import.WriteAsync(lat);
                await import.WriteAsync(lon);
                await import.WriteAsync(at);
            }
            // Without this call, disposing the importer would cancel the COPY and keep none of the
            // rows.
            await import.CompleteAsync();
            }
            await c.ExecuteAsync("ANALYZE views");
            return;
        }
        // A single transaction again, since SQLite would otherwise commit each of the million
        // inserts by itself.
        await using (var tx = await c.BeginTransactionAsync())
        {
            // One command serves all rows: its text is prepared once and only the four parameter
            // values change.
            await using var insert = c.CreateCommand();
            insert.Transaction = tx;
            insert.CommandText = "INSERT INTO views (user_id, video_id, latitude, longitude, viewed_at) VALUES (1, $v, $lat, $lon, $at)";
            var pv = Add(insert, "$v");
            var plat = Add(insert, "$lat");
            var plon = Add(insert, "$lon");
            var pat = Add(insert, "$at");
            await insert.PrepareAsync();
            for (var i = 0; i < Views; i++)
            {
                var (lat, lon, video, at) = View(random, videos, nowMs);
                pv.Value = video;
                plat.Value = lat;
                plon.Value = lon;
                pat.Value = at;
                await insert.ExecuteNonQueryAsync();
            }
            await tx.CommitAsync();
        }
        await c.ExecuteAsync("ANALYZE views");
    }

    private static DbParameter Add(DbCommand command, string name)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        command.Parameters.Add(p);
        return p;
    }

    /// <summary>
    /// Makes one view: a random video, a time within the last 60 days and a place. About half of
    /// the views therefore fall in the 30 days that the pages query.
    /// </summary>
    private static (double Lat, double Lon, long Video, long At) View(Random random, List<long> videos, long nowMs)
    {
        var area = Areas[random.Next(Areas.Length)];
        // One view in twenty, about 50,000, lands at latitude -10 to -9 and longitude -50 to -49,
        // outside all three areas.
        var outside = random.Next(20) == 0;
        var lat = outside ? -10 + random.NextDouble() : area.MinLat + (area.MaxLat - area.MinLat) * random.NextDouble();
        var lon = outside ? -50 + random.NextDouble() : area.MinLon + (area.MaxLon - area.MinLon) * random.NextDouble();
        return (lat, lon, videos[random.Next(videos.Count)], nowMs - (long)(random.NextDouble() * Days * 86_400_000L));
    }
}
