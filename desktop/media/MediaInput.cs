namespace Desktop;

/// <summary>
/// The options every ffmpeg reading of a source is given before "-i": the protocols and containers
/// it may use (<see cref="FfmpegInputPolicy"/>), how https is checked, how long a silent server is
/// waited for. A file is read as a file only; an address through ffmpeg's cache, so a clip read
/// round and round (or seeked back) is fetched once.
/// </summary>
internal static class MediaInput
{
    /// <summary>The options and the input itself ("-i" and what ffmpeg opens).</summary>
    public static List<string> Arguments(string location, MediaTrust? trust, MediaInputKind kind = MediaInputKind.Clip)
    {
        var args = new List<string> { "-format_whitelist", FfmpegInputPolicy.Formats(kind) };
        if (!location.Contains("://", StringComparison.Ordinal))
        {
            args.AddRange(["-protocol_whitelist", "file", "-i", "file:" + location]);
            return args;
        }
        // The cache is ours, in front of the scheme's own protocols; nothing else may be opened.
        args.AddRange(["-protocol_whitelist", "cache," + FfmpegInputPolicy.Protocols(location)]);
        args.AddRange(MediaTrust.OptionsFor(trust, location));
        // A server that stops answering ends the reading instead of holding it for ever (microseconds).
        args.AddRange(["-rw_timeout", "15000000", "-i", "cache:" + location]);
        return args;
    }
}
