using Backend.Demo;
using Backend.Features.Files;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>
/// An author's picture for a data set, published so that no device ever sees a version whose file the
/// store lacks: the new ".dat" and ".xml" are made under names nothing serves, the store takes them,
/// only then the database publishes the new version with their sizes and hashes, and last the local
/// copies take their place. A store that is down leaves everything as it was; a database that fails
/// after the store took the files leaves the old version, whose files the repair after start puts back.
/// </summary>
internal sealed class DatasetPicture(BackendOptions options, Database db)
{
    public async Task<DatasetRow> PublishAsync(string name, byte[] picture, string? version, CancellationToken ct)
    {
        var folder = new ContentFolder(Path.GetFullPath(options.DataFolder));
        folder.Create();
        var staged = new List<(string Kind, string Name, string Path, string Final)>
        {
            ("data", name + ".dat", Stage(folder.Data, name + ".dat"), Path.Combine(folder.Data, name + ".dat")),
            ("xml", name + ".xml", Stage(folder.Xml, name + ".xml"), Path.Combine(folder.Xml, name + ".xml")),
        };
        var files = ContentFilesFactory.Create(options, folder);
        try
        {
            await File.WriteAllBytesAsync(staged[0].Path, picture, ct);
            await File.WriteAllTextAsync(staged[1].Path, MarkerTexture.Xml(name, name + ".dat"), ct);
            var rows = new List<ContentFileRow>();
            foreach (var (kind, fileName, path, _) in staged)
            {
                var (size, sha) = StoredFile.Of(path);
                await files.StoreAsync(kind, fileName, path, sha, ct);
                rows.Add(new ContentFileRow { Kind = kind, Name = fileName, Size = size, Sha256 = sha });
            }
            // The store holds the files: now the version may name them.
            var row = await new ContentStore(db).UpsertDatasetAsync(name, version, rows, ct);
            foreach (var (_, _, path, final) in staged)
                File.Move(path, final, overwrite: true);
            return row;
        }
        finally
        {
            foreach (var (_, _, path, _) in staged)
                if (File.Exists(path)) File.Delete(path);
            (files as IDisposable)?.Dispose();
        }
    }

    /// <summary>A name beside the file that no address or publish takes (it starts with a dot).</summary>
    private static string Stage(string folder, string fileName) => Path.Combine(folder, $".{fileName}.{Guid.NewGuid():N}.tmp");
}
