namespace Desktop;

/// <summary>
/// The options every ffmpeg reading of a source is given before "-i": the protocols it may use,
/// how https is checked, how long a silent server is waited for. A file is read as a file only;
/// an address through ffmpeg's cache, so a clip read round and round (or seeked back) is fetched
/// once.
/// </summary>
internal static class MediaInput
{
    /// <summary>The options and the input itself ("-i" and what ffmpeg opens).</summary>
    public static List<string> Arguments(string location, MediaTrust? trust)
    {
        var args = new List<string>();
        if (!location.Contains("://", StringComparison.Ordinal))
        {
            args.AddRange(["-protocol_whitelist", "file", "-i", "file:" + location]);
            return args;
        }
        var https = location.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
        args.AddRange(["-protocol_whitelist", https ? "cache,https,tls,tcp" : "cache,http,tcp"]);
        args.AddRange(MediaTrust.OptionsFor(trust, location));
        // A server that stops answering ends the reading instead of holding it for ever (microseconds).
        args.AddRange(["-rw_timeout", "15000000", "-i", "cache:" + location]);
        return args;
    }
}
