namespace Backend.Features.Files;

/// <summary>
/// The store the content files are served from: the local content folder or a bucket shared by
/// several instances. Files are made (demo content, admin commands) in the local content folder
/// first and then published to the store.
/// </summary>
internal interface IContentFiles
{
    /// <summary>Where the files are, for the start-up log (no credentials).</summary>
    string Describe();

    /// <summary>The reply for one file of a kind (<see cref="ContentFolder.Kinds"/>), by a name already checked
    /// with <see cref="ContentFolder.IsFileName"/>: the whole file or the requested range, streamed; 404 when absent.</summary>
    Task<IResult> ServeAsync(string kind, string name, string contentType, CancellationToken ct);

    /// <summary>Copies the local folder's files that the store does not hold yet.</summary>
    Task PublishAsync(ContentFolder local, CancellationToken ct);

    /// <summary>Puts the local folder's copy of a file the store may hold already in its place (a replaced marker picture).</summary>
    Task ReplaceAsync(ContentFolder local, string kind, string name, CancellationToken ct);

    /// <summary>Puts the file at <paramref name="path"/> (made outside the content folder's names) in the store as
    /// kind/name, with its hash; throws <see cref="ContentStoreException"/> and changes nothing when the store
    /// fails. The folder store takes it when the caller moves it into the content folder.</summary>
    Task StoreAsync(string kind, string name, string path, string sha256, CancellationToken ct);

    /// <summary>What the store holds as kind/name, or null when it holds nothing there.</summary>
    Task<StoredFile?> InfoAsync(string kind, string name, CancellationToken ct);

    /// <summary>Takes one file out of the store (an admin removed a clip); nothing when it is not there.</summary>
    Task DeleteAsync(string kind, string name, CancellationToken ct);

    /// <summary>True when the store answers (for the readiness check).</summary>
    Task<bool> ReadyAsync(CancellationToken ct);
}
