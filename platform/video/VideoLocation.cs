namespace Platform;

/// <summary>Where a decoder reads a clip from: a file on this machine or an address on the network.</summary>
public sealed record VideoLocation(string Value, bool IsRemote)
{
    /// <summary>
    /// A file path stays a file when it is rooted or names an existing file;
    /// anything else is an address, and an address without a scheme is read
    /// over https. "file://" addresses are files.
    /// </summary>
    public static VideoLocation FromText(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            return new VideoLocation(new Uri(trimmed).LocalPath, false);
        }
        if (trimmed.Contains("://", StringComparison.Ordinal))
        {
            return new VideoLocation(trimmed, true);
        }
        if (Path.IsPathRooted(trimmed) || File.Exists(trimmed))
        {
            return new VideoLocation(trimmed, false);
        }
        return new VideoLocation("https://" + trimmed, true);
    }

    public override string ToString() => Value;
}
