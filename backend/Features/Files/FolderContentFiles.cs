namespace Backend.Features.Files;

/// <summary>Content files served straight from the data folder's content folder.</summary>
internal sealed class FolderContentFiles(ContentFolder folder) : IContentFiles
{
    public string Describe() => "folder " + folder.Root;

    public Task<IResult> ServeAsync(string kind, string name, string contentType, CancellationToken ct)
    {
        var path = ContentFolder.Resolve(Path.Combine(folder.Root, kind), name, Path.GetExtension(name));
        return Task.FromResult(path is not null && File.Exists(path)
            ? Results.File(path, contentType, enableRangeProcessing: true)
            : Results.NotFound());
    }

    public Task PublishAsync(ContentFolder local, CancellationToken ct) => Task.CompletedTask;

    public Task ReplaceAsync(ContentFolder local, string kind, string name, CancellationToken ct) => Task.CompletedTask;

    // The folder is the store: the caller removed the file from it already.
    public Task DeleteAsync(string kind, string name, CancellationToken ct) => Task.CompletedTask;

    public Task<bool> ReadyAsync(CancellationToken ct) => Task.FromResult(Directory.Exists(folder.Root));
}
