using System.Security.Cryptography;

namespace Backend.Features.Files;

/// <summary>What a store holds under one name: its size and SHA-256 (null when the store did not record one;
/// then <see cref="ETag"/>, the MD5 of a single-part upload, is what there is to compare).</summary>
internal sealed record StoredFile(long Size, string? Sha256, string? ETag)
{
    /// <summary>The size and upper-case hex SHA-256 of a local file.</summary>
    public static (long Size, string Sha256) Of(string path)
    {
        using var f = File.OpenRead(path);
        return (f.Length, Convert.ToHexString(SHA256.HashData(f)));
    }

    public static string Md5Of(string path)
    {
        using var f = File.OpenRead(path);
        return Convert.ToHexString(MD5.HashData(f));
    }

    /// <summary>True when this is the file of the given size and hash (for a file uploaded without its hash, by
    /// its ETag against the MD5 of the local file that should be it).</summary>
    public bool Holds(long size, string sha256, string? localPath)
    {
        if (Size != size) return false;
        if (Sha256 is not null) return string.Equals(Sha256, sha256, StringComparison.OrdinalIgnoreCase);
        return ETag is { } tag && localPath is not null && File.Exists(localPath)
            && string.Equals(tag.Trim('"'), Md5Of(localPath), StringComparison.OrdinalIgnoreCase);
    }
}
