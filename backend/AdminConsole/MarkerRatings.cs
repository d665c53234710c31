using System.Globalization;
using Backend.Features.Files;
using Backend.Storage;
using Dapper;

namespace Backend.AdminConsole;

/// <summary>
/// Each data set's trackability as the tracker last rated its picture, kept with the file's size and
/// time so a list of many data sets shows scores without running the rater for each; a picture that
/// changed is rated again when its page is opened.
/// </summary>
internal sealed class MarkerRatings(Database db, ContentFolder folder, ChildProcessRater rater)
{
    public sealed record Rating(double Score, IReadOnlyList<string> Reasons);

    public string PicturePath(string dataset) => Path.Combine(folder.Data, dataset + ".dat");

    /// <summary>A rating read with a data set's row, when it is still the picture's (<paramref name="picture"/>, looked at once for the list).</summary>
    public static Rating? Current(DatasetListRow row, FileInfo picture) =>
        row.Score is { } score && row.File_Stamp is { } stamp && stamp == FileStamp(picture)
            ? new Rating(score, (row.Reasons ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries))
            : null;

    private static string? FileStamp(string path) => FileStamp(new FileInfo(path));

    private static string? FileStamp(FileInfo info)
    {
        return info.Exists ? string.Create(CultureInfo.InvariantCulture, $"{info.Length}:{info.LastWriteTimeUtc.Ticks}") : null;
    }

    public async Task<Dictionary<string, Rating>> KnownAsync(IEnumerable<string> datasets, CancellationToken ct)
    {
        var names = datasets.ToList();
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<(string Name, string File_Stamp, double Score, string Reasons)>(
            // Dapper sends a list as one array to PostgreSQL, and spreads it into parameters for SQLite.
            "SELECT name, file_stamp, score, reasons FROM marker_ratings WHERE name " + (db.Kind == DatabaseKind.Postgres ? "= ANY(@names)" : "IN @names"),
            new { names = names.ToArray() });
        return rows.Where(r => r.File_Stamp == FileStamp(PicturePath(r.Name)))
            .ToDictionary(r => r.Name, r => new Rating(r.Score, r.Reasons.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>The picture's rating, by the child rater when the file changed since the last one; null when it cannot be rated.</summary>
    public async Task<Rating?> RateAsync(string dataset, CancellationToken ct)
    {
        var path = PicturePath(dataset);
        if (FileStamp(path) is not { } stamp) return null;
        if ((await KnownAsync([dataset], ct)).TryGetValue(dataset, out var known)) return known;
        var rated = await rater.RateAsync(path, ct);
        if (rated is not { } r) return null;
        await db.WriteOneAsync(
            "INSERT INTO marker_ratings (name, file_stamp, score, reasons) VALUES (@dataset, @stamp, @score, @reasons) " +
            "ON CONFLICT (name) DO UPDATE SET file_stamp = excluded.file_stamp, score = excluded.score, reasons = excluded.reasons",
            new { dataset, stamp, score = r.Score, reasons = string.Join('\n', r.Reasons) }, ct);
        return new Rating(r.Score, r.Reasons);
    }
}
