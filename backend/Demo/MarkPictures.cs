namespace Backend.Demo;

/// <summary>
/// The three demo marker pictures as JPEG files a user can open and print: one per demo data set,
/// written to &lt;data folder&gt;/content/marks/. They are opened as local files rather than over
/// HTTPS, because a system browser cannot verify the embedded server's self-signed certificate.
/// </summary>
public static class MarkPictures
{
    /// <summary>The file names, in the order the app opens them.</summary>
    public static IReadOnlyList<string> FileNames { get; } = DemoCatalogue.Datasets.Select(d => d + ".jpg").ToArray();

    /// <summary>The folder the pictures are written to under a back end's data folder.</summary>
    public static string Folder(string dataFolder) => Path.Combine(Path.GetFullPath(dataFolder), "content", "marks");

    /// <summary>The full paths of the pictures under a back end's data folder, in opening order.</summary>
    public static IReadOnlyList<string> Paths(string dataFolder) => FileNames.Select(f => Path.Combine(Folder(dataFolder), f)).ToArray();

    /// <summary>The packaged picture of a demo data set, or null for any other name.</summary>
    public static byte[]? Packaged(string dataset)
    {
        if (!DemoCatalogue.Datasets.Contains(dataset)) return null;
        using var source = typeof(MarkPictures).Assembly.GetManifestResourceStream("Backend.Demo.Marks." + dataset + ".jpg")
            ?? throw new InvalidOperationException("Missing packaged demo picture " + dataset);
        using var bytes = new MemoryStream();
        source.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>Writes each demo picture that is missing or differs from its data set's ".dat", so the printed marker is the tracked one.</summary>
    internal static async Task EnsureAsync(string contentRoot, string dataFolder, CancellationToken ct)
    {
        var folder = Path.Combine(contentRoot, "marks");
        Directory.CreateDirectory(folder);
        foreach (var name in DemoCatalogue.Datasets)
        {
            var dat = Path.Combine(dataFolder, name + ".dat");
            var picture = File.Exists(dat) && MarkerFiles.IsJpeg(dat) ? await File.ReadAllBytesAsync(dat, ct) : Packaged(name)!;
            var path = Path.Combine(folder, name + ".jpg");
            if (File.Exists(path) && (await File.ReadAllBytesAsync(path, ct)).AsSpan().SequenceEqual(picture)) continue;
            await File.WriteAllBytesAsync(path, picture, ct);
        }
    }
}
