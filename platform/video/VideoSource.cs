namespace Platform;

/// <summary>What a video surface plays: a packaged clip, or a file path or address (the last one given).</summary>
internal readonly record struct VideoSource(VideoClip? Clip, string Address, bool IsClip)
{
    public static readonly VideoSource None = new(null, "", false);

    /// <summary>Whether there is a source to prepare.</summary>
    public bool HasSource => IsClip ? Clip is not null : !string.IsNullOrWhiteSpace(Address);

    /// <summary>Where the decoder opens it.</summary>
    public VideoLocation Location => IsClip ? new VideoLocation(Clip!.FilePath, false) : VideoLocation.FromText(Address);

    /// <summary>The name the log gives it.</summary>
    public string Describe() => IsClip ? Clip?.Name ?? "" : Address;
}
