namespace Platform;

/// <summary>A packaged clip: a video file under the resource folder, loaded by resource path.</summary>
public sealed class VideoClip
{
    public VideoClip(string name, string filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    /// <summary>The resource path it was loaded by.</summary>
    public string Name { get; }

    /// <summary>The file on disk the decoder reads.</summary>
    public string FilePath { get; }

    public override string ToString() => Name;
}
