namespace Desktop;

/// <summary>What ffmpeg or ffprobe is reading: the containers each may be.</summary>
internal enum MediaInputKind
{
    /// <summary>A video clip (marker, home or 360 clip) or the sound of one: MP4 and its family, Matroska, WebM.</summary>
    Clip,

    /// <summary>A sound file of the app's own.</summary>
    Sound,

    /// <summary>Footage that stands in for a camera (a file or an address a person chose).</summary>
    Footage,
}

/// <summary>
/// The input options of every ffmpeg and ffprobe run, for one source: the protocols it may open and the
/// container formats it may read. A server or a downloaded file cannot make the reader go elsewhere: a
/// playlist (HLS, concat, ...) is not a container the app plays, so nothing it names is fetched; a local
/// file is read with the "file" protocol only; a remote source with the protocols of its own scheme only
/// ("http,tcp" for http, "https,tls,tcp" for https, with the certificate checked, see
/// <see cref="MediaTrust"/>); any other scheme with none. Pure: the same source always gives the same options.
/// </summary>
internal static class FfmpegInputPolicy
{
    /// <summary>The demuxer names, as ffmpeg lists them, of the clips the app plays: MP4 and its family, Matroska and WebM.</summary>
    private const string ClipFormats = "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm";

    public static string Formats(MediaInputKind kind) => kind switch
    {
        MediaInputKind.Clip => ClipFormats,
        MediaInputKind.Sound => ClipFormats + ",wav,ogg,mp3,flac",
        _ => ClipFormats + ",avi",
    };

    /// <summary>The protocols a source may use: "file" for a path or file: address, the scheme's own for http(s), none otherwise.</summary>
    public static string Protocols(string location)
    {
        var scheme = location.IndexOf("://", StringComparison.Ordinal) is var at and > 0 ? location[..at].ToLowerInvariant() : "file";
        return scheme switch
        {
            "file" => "file",
            "http" => "http,tcp",
            "https" => "https,tls,tcp",
            _ => "none",
        };
    }

    /// <summary>The whitelists alone, for a run whose certificate options are added elsewhere.</summary>
    public static IReadOnlyList<string> Whitelists(string location, MediaInputKind kind) =>
        ["-protocol_whitelist", Protocols(location), "-format_whitelist", Formats(kind)];

    /// <summary>Every input option of a source: the whitelists and, for https, the certificate check.</summary>
    public static IReadOnlyList<string> Arguments(string location, MediaInputKind kind, MediaTrust? trust) =>
        [.. Whitelists(location, kind), .. MediaTrust.OptionsFor(trust, location)];
}
