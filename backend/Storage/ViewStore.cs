/*
 * Logs which video a user viewed and where, and reads the log back, one short-lived connection or
 * one-statement write per call; AddAsync does not check that the video exists, so a caller that
 * needs this asks VideoExistsAsync first.
 */
using Dapper;

namespace Backend.Storage;

/// <summary>
/// Dapper fills the properties by column name, ignoring case, so the underscores must stay:
/// Video_Id receives video_id.
/// </summary>
internal sealed class ViewRow
{
    public long Video_Id { get; set; }
    public double Latitude { get; set; }
    public double Longitude { get; set; }

    /// <summary>When the view was logged, in milliseconds since 1970 (UTC).</summary>
    public long Viewed_At { get; set; }
}

internal sealed class ViewStore(Database db, TimeProvider time)
{
    public Task AddAsync(long userId, long videoId, double latitude, double longitude, CancellationToken ct) =>
        db.WriteOneAsync("INSERT INTO views (user_id, video_id, latitude, longitude, viewed_at) VALUES (@userId, @videoId, @latitude, @longitude, @now)",
            new { userId, videoId, latitude, longitude, now = Clock.NowMs(time) }, ct);

    public async Task<bool> VideoExistsAsync(long videoId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM videos WHERE id = @videoId", new { videoId }) > 0;
    }

    /// <summary>
    /// Loads the whole table into memory, ordered by ascending id.
    /// </summary>
    public async Task<IReadOnlyList<ViewRow>> AllAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<ViewRow>("SELECT video_id, latitude, longitude, viewed_at FROM views ORDER BY id")).AsList();
    }
}
