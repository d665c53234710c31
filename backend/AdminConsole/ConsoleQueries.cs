using Backend.Storage;
using Dapper;

namespace Backend.AdminConsole;

internal sealed class UserListRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string Email { get; set; } = "";
    public string Type { get; set; } = "";
    public long? Last_Login { get; set; }
}

internal sealed class DatasetListRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string Version { get; set; } = "";
    public string? File_Stamp { get; set; }
    public double? Score { get; set; }
    public string? Reasons { get; set; }

    public DatasetRow Row => new() { Id = Id, Name = Name, Version = Version };
}

internal readonly record struct ViewCount(long VideoId, DateOnly Day, long Area, long Count);

/// <summary>What the console's pages read: one page of a list at a time, and the views already counted by the database.</summary>
internal sealed class ConsoleQueries(Database db, ConsoleSession? session = null)
{
    /// <summary>One page of the data sets with the rating last stored for each (its file stamp says whether it is
    /// still the picture's), and how many there are: the page is read by the name's index first and only its rows
    /// are joined to their ratings, so a page costs the same at any size of the table.</summary>
    public Task<(IReadOnlyList<DatasetListRow> Rows, long Total)?> DatasetsAsync(HttpContext http, int page, int size, CancellationToken ct) =>
        CheckedPageAsync<DatasetListRow>(http, "SELECT COUNT(*) FROM datasets",
            "SELECT p.id, p.name, p.version, r.file_stamp, r.score, r.reasons FROM (SELECT id, name, version FROM datasets ORDER BY name LIMIT @size OFFSET @skip) p " +
            "LEFT JOIN marker_ratings r ON r.name = p.name ORDER BY p.name",
            new { size, skip = (long)page * size }, ct);

    /// <summary>One page of the audit trail, newest first, and its length.</summary>
    public Task<(IReadOnlyList<AuditRow> Rows, long Total)?> AuditAsync(HttpContext http, int page, int size, CancellationToken ct) =>
        CheckedPageAsync<AuditRow>(http, AuditLog.CountSql, AuditLog.PageSql, new { size, skip = (long)page * size }, ct);

    /// <summary>
    /// A list's count and one page of it, sent in one round trip with the lookup of the request's console
    /// session, which is checked against the database as on every request: null (and nothing read for the
    /// page) when the session is unknown, expired or ended. Pages that read this way are marked
    /// <see cref="SessionInPageQuery"/>, and the console's filter turns them away unless the session was found here.
    /// </summary>
    private async Task<(IReadOnlyList<T> Rows, long Total)?> CheckedPageAsync<T>(HttpContext http, string count, string rows, object args, CancellationToken ct)
    {
        var sessions = session ?? throw new InvalidOperationException("The console's queries were made without its sessions.");
        var all = new DynamicParameters(args);
        if (!sessions.Admins.SessionArgs(ConsoleSession.Token(http.Request), all)) return null;
        await using var c = await db.OpenAsync(ct);
        (AdminRow, long)? found;
        (IReadOnlyList<T>, long) page;
        await using (var reader = await c.QueryMultipleAsync(new CommandDefinition(AdminStore.SessionQuery + "; " + count + "; " + rows, all, cancellationToken: ct)))
        {
            found = AdminStore.Found(await reader.ReadSingleOrDefaultAsync<AdminStore.SessionAdmin>());
            if (found is null) return null;
            var total = await reader.ReadSingleAsync<long>();
            page = ((await reader.ReadAsync<T>()).AsList(), total);
        }
        return await sessions.AcceptAsync(http, found, ct) is null ? null : page;
    }

    /// <summary>A list's count and one page of it, both statements sent at once.</summary>
    internal static async Task<(IReadOnlyList<T> Rows, long Total)> PageAsync<T>(System.Data.Common.DbConnection c, string count, string rows, object args, CancellationToken ct)
    {
        await using var reader = await c.QueryMultipleAsync(new CommandDefinition(count + "; " + rows, args, cancellationToken: ct));
        var total = await reader.ReadSingleAsync<long>();
        return ((await reader.ReadAsync<T>()).AsList(), total);
    }

    public async Task<DatasetRow?> DatasetAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<DatasetRow>("SELECT id, name, version FROM datasets WHERE name = @name", new { name });
    }

    public async Task<IReadOnlyList<VideoRow>> VideosOfAsync(long datasetId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<VideoRow>(
            "SELECT v.id, v.dataset_id, d.name AS dataset_name, v.area_number, v.version, v.type, v.angle FROM videos v JOIN datasets d ON d.id = v.dataset_id " +
            "WHERE v.dataset_id = @datasetId ORDER BY v.area_number", new { datasetId })).AsList();
    }

    /// <summary>The labels of the videos named, for the views table.</summary>
    public async Task<Dictionary<long, (string Dataset, long Area)>> VideoLabelsAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<VideoRow>("SELECT v.id, d.name AS dataset_name, v.area_number FROM videos v JOIN datasets d ON d.id = v.dataset_id");
        return rows.ToDictionary(r => r.Id, r => (r.Dataset_Name, r.Area_Number));
    }

    public async Task<(IReadOnlyList<VrVideoRow> Rows, long Total)?> VrVideosAsync(HttpContext http, int page, int size, CancellationToken ct) =>
        await CheckedPageAsync<VrVideoRow>(http, "SELECT COUNT(*) FROM vr_videos",
            "SELECT name, video_id, date, duration, stereo FROM vr_videos ORDER BY id LIMIT @size OFFSET @skip", new { size, skip = (long)page * size }, ct);

    public async Task<IReadOnlyList<AreaRow>> AreasAsync(CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<AreaRow>("SELECT id, name, min_lat, min_lon, max_lat, max_lon FROM areas ORDER BY id")).AsList();
    }

    /// <summary>
    /// Views from <paramref name="fromMs"/> (inclusive) to <paramref name="toMs"/> (exclusive), counted by the
    /// database per video, São Paulo day and area (the first area holding the view's position, as on the
    /// device; -1 for none). Where the zone keeps one offset over the whole range (every range since 2019)
    /// the database counts whole days; otherwise it counts hours (the zone's offsets are whole hours), which
    /// become days here, daylight saving of past years included.
    /// </summary>
    public async Task<IReadOnlyList<ViewCount>> ViewCountsAsync(long fromMs, long toMs, IReadOnlyList<AreaRow> areas, CancellationToken ct)
    {
        var zone = Admin.ViewChart.Zone;
        var offset = zone.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(fromMs));
        var constant = offset == zone.GetUtcOffset(DateTimeOffset.FromUnixTimeMilliseconds(toMs - 1))
                       && !zone.GetAdjustmentRules().Any(r => r.DateEnd >= DateTimeOffset.FromUnixTimeMilliseconds(fromMs).UtcDateTime.Date.AddDays(-1)
                                                              && r.DateStart <= DateTimeOffset.FromUnixTimeMilliseconds(toMs).UtcDateTime.Date.AddDays(1)
                                                              && r.DaylightDelta != TimeSpan.Zero);
        var bucket = constant ? 86_400_000L : 3_600_000L;
        var args = new DynamicParameters(new { fromMs, toMs, shift = constant ? (long)offset.TotalMilliseconds : 0L, bucket });
        var cases = new System.Text.StringBuilder();
        for (var i = 0; i < areas.Count; i++)
        {
            cases.Append($" WHEN latitude >= @a{i}s AND latitude <= @a{i}n AND longitude >= @a{i}w AND longitude <= @a{i}e THEN {i}");
            args.Add($"a{i}s", areas[i].Min_Lat);
            args.Add($"a{i}n", areas[i].Max_Lat);
            args.Add($"a{i}w", areas[i].Min_Lon);
            args.Add($"a{i}e", areas[i].Max_Lon);
        }
        // Without areas every view is outside them; a bare number in GROUP BY would name a column.
        var area = areas.Count == 0 ? "-1" : $"CASE{cases} ELSE -1 END";
        var byArea = areas.Count == 0 ? "" : ", " + area;
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<(long, long, long, long)>(
            $"SELECT video_id, (viewed_at + @shift) / @bucket AS b, {area} AS area, COUNT(*) FROM views WHERE viewed_at >= @fromMs AND viewed_at < @toMs " +
            $"GROUP BY video_id, (viewed_at + @shift) / @bucket{byArea}", args);
        return rows.Select(r => new ViewCount(r.Item1,
            constant ? DateOnly.FromDayNumber((int)(r.Item2 + DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber)) : Admin.ViewChart.DayOf(r.Item2 * bucket),
            r.Item3, r.Item4)).ToList();
    }

    /// <summary>The positions of the latest views of a range, for the plan of the areas.</summary>
    public async Task<IReadOnlyList<(double Lat, double Lon)>> ViewPositionsAsync(long fromMs, long toMs, int limit, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<(double, double)>(
            "SELECT latitude, longitude FROM views WHERE viewed_at >= @fromMs AND viewed_at < @toMs ORDER BY viewed_at DESC LIMIT @limit",
            new { fromMs, toMs, limit })).AsList();
    }

    /// <summary>App users whose e-mail or name holds <paramref name="search"/> (as typed, no pattern), with their last password login.</summary>
    public Task<(IReadOnlyList<UserListRow> Rows, long Total)?> UsersAsync(HttpContext http, string search, int page, int size, CancellationToken ct)
    {
        var pattern = "%" + search.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        var like = db.Kind == DatabaseKind.Postgres ? "ILIKE" : "LIKE";
        var where = search.Length == 0 ? "" : $"WHERE u.email {like} @pattern ESCAPE '\\' OR u.name {like} @pattern ESCAPE '\\'";
        // The last login is looked up for the page's rows only, by the sessions' index on the user.
        return CheckedPageAsync<UserListRow>(http, $"SELECT COUNT(*) FROM users u {where}",
            "SELECT p.id, p.name, p.email, p.type, (SELECT MAX(s.created_at) FROM sessions s WHERE s.user_id = p.id) AS last_login " +
            $"FROM (SELECT u.id, u.name, u.email, u.type FROM users u {where} ORDER BY u.id LIMIT @size OFFSET @skip) p ORDER BY p.id",
            new { pattern, size, skip = (long)page * size }, ct);
    }

    public async Task<UserRow?> UserAsync(long id, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<UserRow>("SELECT id, name, email, type FROM users WHERE id = @id", new { id });
    }

    public async Task<string?> FlagAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<string?>("SELECT value FROM flags WHERE name = @name", new { name });
    }
}
