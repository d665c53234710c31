using Backend.Features.Files;

namespace Backend.AdminConsole;

/// <summary>
/// Store, then publish: a file is in the content store (the local folder and a shared bucket) before
/// the version that makes devices fetch it is written. A failure on the way puts the old file back
/// and publishes nothing.
/// </summary>
internal sealed class ContentPublisher(ContentFolder folder, IContentFiles files)
{
    // Two uploads of one file at once take turns: each keeps the other's file aside and puts it back on failure.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, SemaphoreSlim> _turns = new(StringComparer.Ordinal);

    /// <summary>Where uploads are written while they arrive: beside the content folder (one disk, so the
    /// final move is a rename), never inside it (nothing half-written is ever served or published).</summary>
    public string Staging => Path.Combine(Path.GetDirectoryName(folder.Root)!, "uploads");

    public string NewStagedFile(string extension)
    {
        Directory.CreateDirectory(Staging);
        return Path.Combine(Staging, Guid.NewGuid().ToString("N") + extension);
    }

    public string PathOf(string kind, string name) => Path.Combine(folder.Root, kind, name);

    public async Task StoreThenPublishAsync(string kind, string name, string staged, Func<CancellationToken, Task> publish, CancellationToken ct)
    {
        var turn = _turns.GetOrAdd(kind + "/" + name, _ => new SemaphoreSlim(1, 1));
        await turn.WaitAsync(ct);
        try
        {
            await StoreThenPublishInTurnAsync(kind, name, staged, publish, ct);
        }
        finally
        {
            turn.Release();
        }
    }

    private async Task StoreThenPublishInTurnAsync(string kind, string name, string staged, Func<CancellationToken, Task> publish, CancellationToken ct)
    {
        folder.Create();
        var target = PathOf(kind, name);
        var previous = target + ".previous";
        var hadOld = File.Exists(target);
        if (hadOld) File.Move(target, previous, overwrite: true);
        var stored = false;
        try
        {
            File.Move(staged, target, overwrite: true);
            await files.ReplaceAsync(folder, kind, name, ct);
            stored = true;
            await publish(ct);
        }
        catch
        {
            // The old file goes back, in the bucket too once the new one reached it: devices keep what the version names.
            if (hadOld) File.Move(previous, target, overwrite: true);
            else File.Delete(target);
            if (stored)
            {
                if (hadOld) await files.ReplaceAsync(folder, kind, name, CancellationToken.None);
                else await files.DeleteAsync(kind, name, CancellationToken.None);
            }
            throw;
        }
        if (hadOld) File.Delete(previous);
    }

    /// <summary>Takes a file out of the store, then publishes the change.</summary>
    public async Task RemoveThenPublishAsync(string kind, string name, Func<CancellationToken, Task> publish, CancellationToken ct)
    {
        File.Delete(PathOf(kind, name));
        await files.DeleteAsync(kind, name, ct);
        await publish(ct);
    }
}
