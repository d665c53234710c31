/*
 * Serves content from the local folder in which files are made, so that folder is itself the
 * store. Reads turn kind and name into a checked path and look at the disk on each call.
 * Publishing, replacing, storing and deleting finish at once, because the caller's own change to
 * the folder is the change to the store.
 */
namespace Backend.Features.Files;

/// <summary>Content files served straight from the data folder's content folder.</summary>
internal sealed class FolderContentFiles(ContentFolder folder) : IContentFiles
{
    public string Describe() => "folder " + folder.Root;

    public Task<IResult> ServeAsync(string kind, string name, string contentType, CancellationToken ct)
    {
        // The extension comes from the name itself, so the name pattern decides: "a.mp4" resolves,
        // "../a.mp4" gives null and ends as 404.
        var path = ContentFolder.Resolve(Path.Combine(folder.Root, kind), name, Path.GetExtension(name));
        return Task.FromResult(path is not null && File.Exists(path)
            ? Results.File(path, contentType, enableRangeProcessing: true)
            : Results.NotFound());
    }

    public Task PublishAsync(ContentFolder local, CancellationToken ct) => Task.CompletedTask;

    public Task ReplaceAsync(ContentFolder local, string kind, string name, CancellationToken ct) => Task.CompletedTask;

    public Task StoreAsync(string kind, string name, string path, string sha256, CancellationToken ct) => Task.CompletedTask;

    public Task<StoredFile?> InfoAsync(string kind, string name, CancellationToken ct)
    {
        var path = ContentFolder.Resolve(Path.Combine(folder.Root, kind), name, Path.GetExtension(name));
        if (path is null || !File.Exists(path)) return Task.FromResult<StoredFile?>(null);
        // Reads the whole file to hash it, so the cost grows with its size.
        var (size, sha) = StoredFile.Of(path);
        return Task.FromResult<StoredFile?>(new StoredFile(size, sha, null));
    }

    // The folder is the store: the caller removed the file from it already.
    public Task DeleteAsync(string kind, string name, CancellationToken ct) => Task.CompletedTask;

    public Task<bool> ReadyAsync(CancellationToken ct) => Task.FromResult(Directory.Exists(folder.Root));
}
