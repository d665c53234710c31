using System.Text.RegularExpressions;

namespace Backend.Features.Files;

/// <summary>
/// Where the content files live: &lt;data folder&gt;/content/{data,xml,videos,vr}. Names are checked
/// before any path is built, so a request can never leave these folders.
/// </summary>
internal sealed partial class ContentFolder
{
    public ContentFolder(string dataFolder)
    {
        Root = Path.GetFullPath(Path.Combine(dataFolder, "content"));
    }

    public string Root { get; }

    public string Data => Path.Combine(Root, "data");
    public string Xml => Path.Combine(Root, "xml");
    public string Videos => Path.Combine(Root, "videos");
    public string Vr => Path.Combine(Root, "vr");

    public void Create()
    {
        foreach (var folder in new[] { Data, Xml, Videos, Vr })
            Directory.CreateDirectory(folder);
    }

    /// <summary>The folders under the content root, as they appear in addresses and bucket keys.</summary>
    public static readonly string[] Kinds = ["data", "xml", "videos", "vr"];

    /// <summary>True for a plain file name with the folder's extension: nothing that could name another place.</summary>
    public static bool IsFileName(string? fileName, string extension) =>
        fileName is not null && SafeName().IsMatch(fileName) && fileName.EndsWith(extension, StringComparison.Ordinal);

    /// <summary>The full path of a file in one of the folders, or null when the name is not a plain file name.</summary>
    public static string? Resolve(string folder, string? fileName, string extension)
    {
        if (!IsFileName(fileName, extension))
            return null;
        var full = Path.GetFullPath(Path.Combine(folder, fileName!));
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Names of data sets and clips: they become file names, so only plain characters.</summary>
    public static bool IsPlainName(string name) => PlainName().IsMatch(name);

    [GeneratedRegex(@"^[A-Za-z0-9_-][A-Za-z0-9_.-]{0,199}\z")]
    private static partial Regex SafeName();

    [GeneratedRegex(@"^[A-Za-z0-9_]{1,100}\z")]
    private static partial Regex PlainName();
}
