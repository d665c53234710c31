using Backend.Features.Files;
using Backend.Storage;

namespace Backend.Hosting;

/// <summary>
/// After start, in the background: every content file the store holds is checked against the size and
/// SHA-256 the database recorded for it, and one that differs (a change the store missed while it was
/// down, or one an older build published before the store had it) is put right from this instance's
/// copy when that copy is the recorded one. On the first start after the records began, this
/// instance's files are recorded as they are (the lists gave their sizes). While the store or the database cannot be used it tries again, saying which failed.
/// </summary>
internal sealed class ContentRepair(BackendOptions options, Database db, ContentFolder folder, IContentFiles files, ILoggerFactory logs) : BackgroundService
{
    private static readonly TimeSpan Retry = TimeSpan.FromSeconds(30);
    private readonly ILogger _log = logs.CreateLogger("Backend.ContentRepair");
    private readonly TaskCompletionSource<int> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes with the number of files put right once a whole pass has run.</summary>
    public Task<int> Done => _done.Task;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!options.ContentFiles.UsesS3)
        {
            _done.TrySetResult(0); // the folder is the store: nothing can differ
            return;
        }
        await Task.Yield();
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                _done.TrySetResult(await PassAsync(stoppingToken));
                return;
            }
            catch (ContentStoreException e)
            {
                _log.LogWarning("Content check after start: cannot use the content store ({Store}); trying again in {Seconds} s", e.Message, Retry.TotalSeconds);
            }
            catch (Exception e) when (e is System.Data.Common.DbException or Npgsql.NpgsqlException or TimeoutException)
            {
                _log.LogWarning("Content check after start: cannot use the database ({Database}): {Error}; trying again in {Seconds} s", db.Describe(), e.Message, Retry.TotalSeconds);
            }
            try
            {
                await Task.Delay(Retry, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    internal async Task<int> PassAsync(CancellationToken ct)
    {
        var manifest = new ContentFileStore(db);
        var local = LocalFiles().ToDictionary(f => (f.Kind, f.Name));
        // A database from before the records: what this instance served is what its lists said.
        // Only then: an instance with a fresh folder of its own must never speak for the store.
        if (await manifest.TakeFlagAsync(Schema.RecordContentFilesFlag, ct))
            await manifest.RecordAsync(local.Values.Select(f => f.Row), onlyNew: true, ct);
        var repaired = 0;
        foreach (var row in await manifest.AllAsync(ct))
        {
            var mine = local.GetValueOrDefault((row.Kind, row.Name));
            var stored = await files.InfoAsync(row.Kind, row.Name, ct);
            var path = mine?.Path;
            if (stored is not null && stored.Holds(row.Size, row.Sha256, mine is not null && mine.Row.Sha256 == row.Sha256 ? path : null)) continue;
            if (mine is not null && mine.Row.Sha256 == row.Sha256)
            {
                await files.StoreAsync(row.Kind, row.Name, mine.Path, row.Sha256, ct);
                repaired++;
                _log.LogWarning("Content store: {Kind}/{Name} differed from what the database says ({Stored} bytes there, {Size} recorded); put right from this instance's copy",
                    row.Kind, row.Name, stored?.Size.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "nothing", row.Size);
            }
            else if (mine is not null && stored is not null && stored.Holds(mine.Row.Size, mine.Row.Sha256, mine.Path))
            {
                // Replaced here and in the store together (a start that renewed an old picture): the record follows.
                await manifest.RecordAsync([mine.Row], onlyNew: false, ct);
            }
            else
            {
                _log.LogWarning("Content store: {Kind}/{Name} differs from what the database says and this instance has no copy that matches it", row.Kind, row.Name);
            }
        }
        if (repaired > 0) _log.LogInformation("Content check after start: {Count} file(s) put right", repaired);
        return repaired;
    }

    private sealed record LocalFile(string Kind, string Name, string Path, ContentFileRow Row);

    private IEnumerable<LocalFile> LocalFiles()
    {
        foreach (var kind in ContentFolder.Kinds)
        {
            var dir = Path.Combine(folder.Root, kind);
            if (!Directory.Exists(dir)) continue;
            foreach (var path in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(path);
                if (!ContentFolder.IsFileName(name, Path.GetExtension(name))) continue;
                var (size, sha) = StoredFile.Of(path);
                yield return new LocalFile(kind, name, path, new ContentFileRow { Kind = kind, Name = name, Size = size, Sha256 = sha });
            }
        }
    }
}
