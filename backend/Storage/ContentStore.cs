/*
 * Reads and writes the content tables through Dapper, which fills the row classes by matching
 * column names without regard to case (min_lat to Min_Lat). Each method opens its own connection;
 * those that run several statements hold them in one transaction, which rolls back when it is
 * disposed before the commit. Areas are numbered by their position in id order, and videos refer
 * to that number, not to the area's id. UpsertDatasetAsync and AddAreaAsync fill the data set and
 * area grid from its two sides, both through InsertVideoAsync.
 */
using System.Data.Common;
using Dapper;

namespace Backend.Storage;

/// <summary>Data sets, their marker videos per area, the areas, the 360 catalogue and the flags.</summary>
internal sealed class ContentStore(Database db)
{
    public async Task<IReadOnlyList<DatasetRow>> DatasetsAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<DatasetRow>("SELECT id, name, version FROM datasets ORDER BY id")).AsList();
    }

    /// <summary>
    /// The order carries meaning: an area's index in this list is the number its videos are stored
    /// under, so another sort would pair rectangles with the wrong videos.
    /// </summary>
    public async Task<IReadOnlyList<AreaRow>> AreasAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<AreaRow>("SELECT id, name, min_lat, min_lon, max_lat, max_lon FROM areas ORDER BY id")).AsList();
    }

    /// <summary>
    /// Rows for area number -1 come first, then those of area 0 and so on; within one number the
    /// data sets follow in the order they were added.
    /// </summary>
    public async Task<IReadOnlyList<VideoRow>> VideosAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<VideoRow>(
            "SELECT v.id, v.dataset_id, d.name AS dataset_name, v.area_number, v.version, v.type, v.angle " +
            "FROM videos v JOIN datasets d ON d.id = v.dataset_id ORDER BY v.area_number, d.id")).AsList();
    }

    public async Task<IReadOnlyList<VrVideoRow>> VrVideosAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<VrVideoRow>("SELECT name, video_id, date, duration, stereo FROM vr_videos ORDER BY id")).AsList();
    }

    /// <summary>
    /// Null means the flag does not exist, since the value column is NOT NULL.
    /// </summary>
    public async Task<string?> FlagAsync(string name, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<string?>("SELECT value FROM flags WHERE name = @name", new { name });
    }

    public async Task SetFlagAsync(string name, string value, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // Here excluded.value is the value the refused insert carried, so one statement both
        // creates and overwrites, with no gap between a check and a write.
        await c.ExecuteAsync("INSERT INTO flags (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value", new { name, value });
    }

    /// <summary>Creates the flag if it does not exist; true only for the caller that created it, so that
    /// of several instances starting together on one database exactly one does a one-time job.</summary>
    public async Task<bool> TryClaimFlagAsync(string name, string value, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // The affected row count tells the two cases apart: 1 when the row was inserted, 0 when
        // the name was already there and nothing was done.
        return await c.ExecuteAsync("INSERT INTO flags (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", new { name, value }) == 1;
    }

    /// <summary>Adds a data set, or sets its version (the next whole number when none is given).
    /// A new data set gets a video for every area number, so every device finds its file.</summary>
    public async Task<DatasetRow> UpsertDatasetAsync(string name, string? version, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // The name column is unique, so there is at most one match and QuerySingleOrDefault cannot
        // fail on a second row.
        var row = await c.QuerySingleOrDefaultAsync<DatasetRow>("SELECT id, name, version FROM datasets WHERE name = @name", new { name }, tx);
        if (row is null)
        {
            var id = await c.ExecuteScalarAsync<long>("INSERT INTO datasets (name, version) VALUES (@name, @v) RETURNING id", new { name, v = version ?? "1" }, tx);
            var areaCount = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM areas", transaction: tx);
            // With 3 areas this covers -1, 0, 1 and 2; with none, Math.Max still gives -1 and 0.
            // The first area added later then finds its row for 0 present, and InsertVideoAsync
            // leaves it alone. Videos start at version "1" whatever version the data set was
            // given.
            for (long area = -1; area < Math.Max(areaCount, 1); area++)
                await InsertVideoAsync(c, tx, id, area, "1", "marker", 0);
            row = new DatasetRow { Id = id, Name = name, Version = version ?? "1" };
        }
        else
        {
            // Without a given version "4" becomes "5" and "1.0" becomes "1.0.1". Only the data
            // set's own version moves; its videos keep theirs until SetVideoVersionAsync.
            row.Version = version ?? Bump(row.Version);
            await c.ExecuteAsync("UPDATE datasets SET version = @Version WHERE id = @Id", row, tx);
        }
        await tx.CommitAsync(ct);
        return row;
    }

    /// <summary>Renames a data set; the area numbers of its videos, or null when it is missing or the new name is taken.</summary>
    public async Task<IReadOnlyList<long>?> RenameDatasetAsync(string from, string to, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var id = await c.ExecuteScalarAsync<long?>("SELECT id FROM datasets WHERE name = @from", new { from }, tx);
        var taken = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM datasets WHERE name = @to", new { to }, tx);
        // Leaving here skips the commit, and nothing has been written yet. Renaming a data set to
        // its present name also ends here, because its own row counts as taken.
        if (id is null || taken > 0) return null;
        await c.ExecuteAsync("UPDATE datasets SET name = @to WHERE id = @id", new { to, id }, tx);
        var areas = (await c.QueryAsync<long>("SELECT area_number FROM videos WHERE dataset_id = @id", new { id }, tx)).AsList();
        await tx.CommitAsync(ct);
        return areas;
    }

    /// <summary>Sets the version (or bumps it) of a data set's videos, of one area number or of all.</summary>
    public async Task<int> SetVideoVersionAsync(string dataset, long? area, string? version, string? type, long? angle, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var rows = (await c.QueryAsync<VideoRow>(
            "SELECT v.id, v.version, v.type, v.angle FROM videos v JOIN datasets d ON d.id = v.dataset_id WHERE d.name = @dataset AND (@any = 1 OR v.area_number = @area)",
            new { dataset, any = area is null ? 1 : 0, area = area ?? 0 }, tx)).AsList();
        // Each row is bumped from its own version, so videos that differed before still move
        // separately: "1" and "3" become "2" and "4". A null type or angle keeps what the row has.
        foreach (var r in rows)
            await c.ExecuteAsync("UPDATE videos SET version = @v, type = @t, angle = @a WHERE id = @id",
                new { v = version ?? Bump(r.Version), t = type ?? r.Type, a = angle ?? r.Angle, id = r.Id }, tx);
        await tx.CommitAsync(ct);
        return rows.Count;
    }

    /// <summary>Adds an area at the end of the list and gives every data set a video for its number.</summary>
    public async Task<long> AddAreaAsync(string name, double minLat, double minLon, double maxLat, double maxLon, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        // Counted before the insert, so it equals the index the new row will have in AreasAsync:
        // with areas 0 and 1 present the new number is 2. This holds as long as area rows are not
        // deleted.
        var number = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM areas", transaction: tx);
        await c.ExecuteAsync("INSERT INTO areas (name, min_lat, min_lon, max_lat, max_lon) VALUES (@name, @minLat, @minLon, @maxLat, @maxLon)",
            new { name, minLat, minLon, maxLat, maxLon }, tx);
        var datasets = await c.QueryAsync<long>("SELECT id FROM datasets", transaction: tx);
        foreach (var id in datasets)
        {
            // The new video takes over the version of the data set's highest-numbered video, or
            // "1" when it has none.
            var version = await c.ExecuteScalarAsync<string?>("SELECT version FROM videos WHERE dataset_id = @id ORDER BY area_number DESC LIMIT 1", new { id }, tx) ?? "1";
            await InsertVideoAsync(c, tx, id, number, version, "marker", 0);
        }
        await tx.CommitAsync(ct);
        return number;
    }

    /// <summary>
    /// A video whose identifier is already listed stays as it is, without an error;
    /// UpsertVrVideoAsync is the one that changes it.
    /// </summary>
    public async Task AddVrVideoAsync(VrVideoRow v, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("INSERT INTO vr_videos (name, video_id, date, duration, stereo) VALUES (@Name, @Video_Id, @Date, @Duration, @Stereo) ON CONFLICT (video_id) DO NOTHING", v);
    }

    /// <summary>Adds a 360 video, or changes the values given of the one with this identifier; the row as it now is.</summary>
    public async Task<VrVideoRow> UpsertVrVideoAsync(string videoId, string? name, string? date, string? duration, string? stereo, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var row = await c.QuerySingleOrDefaultAsync<VrVideoRow>("SELECT name, video_id, date, duration, stereo FROM vr_videos WHERE video_id = @videoId", new { videoId }, tx);
        if (row is null)
        {
            row = new VrVideoRow { Name = name ?? videoId, Video_Id = videoId, Date = date ?? "", Duration = duration ?? "", Stereo = stereo ?? "mono" };
            await c.ExecuteAsync("INSERT INTO vr_videos (name, video_id, date, duration, stereo) VALUES (@Name, @Video_Id, @Date, @Duration, @Stereo)", row, tx);
        }
        else
        {
            // Null means "not given" and keeps the stored value; an empty string is a value and
            // overwrites it.
            row.Name = name ?? row.Name;
            row.Date = date ?? row.Date;
            row.Duration = duration ?? row.Duration;
            row.Stereo = stereo ?? row.Stereo;
            await c.ExecuteAsync("UPDATE vr_videos SET name = @Name, date = @Date, duration = @Duration, stereo = @Stereo WHERE video_id = @Video_Id", row, tx);
        }
        await tx.CommitAsync(ct);
        return row;
    }

    /// <summary>
    /// The text is compared with the stored cep exactly as passed, so the caller must bring it into
    /// the stored form first. Null when there is no such code.
    /// </summary>
    public async Task<PostalCodeRow?> PostalCodeAsync(string digits, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<PostalCodeRow>("SELECT cep, address, bairro, city, uf FROM postal_codes WHERE cep = @digits", new { digits });
    }

    /// <summary>
    /// All rows share one transaction: a failure part way adds none of them, and the database
    /// commits once, not per row. A code that is already stored, or that came earlier in the same
    /// batch, keeps its first values.
    /// </summary>
    public async Task AddPostalCodesAsync(IEnumerable<PostalCodeRow> rows, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        foreach (var r in rows)
            await c.ExecuteAsync("INSERT INTO postal_codes (cep, address, bairro, city, uf) VALUES (@Cep, @Address, @Bairro, @City, @Uf) ON CONFLICT (cep) DO NOTHING", r, tx);
        await tx.CommitAsync(ct);
    }

    /// <summary>
    /// Runs on the caller's connection and transaction, so the video appears together with the data
    /// set or area it belongs to, or not at all. The unique pair of data set and area number makes
    /// a repeated insert do nothing, which leaves an existing video's version, type and angle
    /// untouched.
    /// </summary>
    private static Task InsertVideoAsync(DbConnection c, DbTransaction tx, long datasetId, long area, string version, string type, long angle) =>
        c.ExecuteAsync("INSERT INTO videos (dataset_id, area_number, version, type, angle) VALUES (@datasetId, @area, @version, @type, @angle) ON CONFLICT (dataset_id, area_number) DO NOTHING",
            new { datasetId, area, version, type, angle }, tx);

    /// <summary>The next version label: a whole number goes up by one, anything else gets ".1" appended.</summary>
    internal static string Bump(string version) =>
        long.TryParse(version, out var n) ? (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : version + ".1";
}
