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

    internal static async Task EnsureAsync(string contentRoot, CancellationToken ct)
    {
        var folder = Path.Combine(contentRoot, "marks");
        Directory.CreateDirectory(folder);
        foreach (var name in FileNames)
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) continue;
            await using var source = typeof(MarkPictures).Assembly.GetManifestResourceStream("Backend.Demo.Marks." + name)
                ?? throw new InvalidOperationException("Missing packaged demo picture " + name);
            await using var target = File.Create(path);
            await source.CopyToAsync(target, ct);
        }
    }
}
