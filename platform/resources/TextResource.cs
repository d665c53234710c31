namespace Platform;

/// <summary>A packaged text file, loaded by its path without extension.</summary>
public sealed class TextResource
{
    public TextResource(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    public string Path { get; }

    public byte[] Bytes { get; }

    /// <summary>The content as UTF-8 text (a byte-order mark is dropped).</summary>
    public string Text => new System.Text.UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}
