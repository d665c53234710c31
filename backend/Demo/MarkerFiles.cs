using Backend.Features.Files;

namespace Backend.Demo;

/// <summary>
/// A data set's marker files: the ".dat" picture the camera tracks (a demo
/// data set's packaged picture, else a texture made from its name) and the
/// ".xml" that describes its target. Folders made before markers were
/// tracked hold a black-and-white grid picture described cell by cell;
/// those are replaced.
/// </summary>
internal static class MarkerFiles
{
    /// <summary>What the grid pictures' descriptions held and the new ones never do.</summary>
    private const string GridDescription = "<pattern";

    /// <summary>
    /// Makes the data set's files that are missing and replaces grid ones;
    /// true when a picture was replaced (its version must change).
    /// </summary>
    public static async Task<bool> EnsureAsync(ContentFolder folder, string name, CancellationToken ct)
    {
        var dat = Path.Combine(folder.Data, name + ".dat");
        var xml = Path.Combine(folder.Xml, name + ".xml");
        var outdated = File.Exists(xml) && (await File.ReadAllTextAsync(xml, ct)).Contains(GridDescription, StringComparison.Ordinal);
        var replaced = false;
        if (!File.Exists(dat) || outdated)
        {
            replaced = File.Exists(dat);
            await File.WriteAllBytesAsync(dat, MarkPictures.Packaged(name) ?? MarkerTexture.Png(name), ct);
        }
        if (!File.Exists(xml) || outdated)
        {
            await File.WriteAllTextAsync(xml, MarkerTexture.Xml(name, name + ".dat"), ct);
        }
        return replaced;
    }

    public static bool IsJpeg(string path)
    {
        Span<byte> head = stackalloc byte[3];
        using var f = File.OpenRead(path);
        return f.Read(head) == 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF;
    }
}
