namespace Platform;

/// <summary>How an engine is set up; everything has a sensible default.</summary>
public sealed class EngineOptions
{
    /// <summary>Where time comes from; a stopwatch unless a host gives another.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The per-user data folder; see <see cref="Platform.DataFolder"/> for the default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The folder of packaged resources; "resources" beside the program by default.</summary>
    public string? ResourceFolder { get; init; }

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();

    /// <summary>A log file in the data folder (e.g. "app.log"), opened before anything is read from the folder,
    /// so that what the start finds there (preferences set aside, a folder that cannot be written) is in it.</summary>
    public string? LogFileName { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>Host (or host:port) → SHA-256 of the one certificate trusted for it, in hex.</summary>
    public IReadOnlyDictionary<string, string>? PinnedCertificates { get; init; }
}
