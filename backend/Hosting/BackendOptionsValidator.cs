/*
 * Checks the back end's settings and gathers what is wrong into one list, so that several mistakes
 * can be corrected in one go. Problems only reads the options; ThrowIfInvalid turns a non-empty
 * list into a single exception. BackendApp.BuildAsync calls it before it touches the data folder,
 * so settings refused here create nothing on disk. SplitUrls also serves BackendApp.ListenUrls, so
 * the entries checked are the entries listened on.
 */
using System.Text.RegularExpressions;

namespace Backend.Hosting;

/// <summary>Checks settings once at start, so that a bad setting stops the server with a message that names it.</summary>
internal static partial class BackendOptionsValidator
{
    /// <summary>
    /// Returns one message per failed check, and an empty list when the settings are good. A null
    /// group of settings is reported as missing instead of ending the check with a null reference,
    /// so the later checks still run.
    /// </summary>
    public static IReadOnlyList<string> Problems(BackendOptions o)
    {
        var problems = new List<string>();
        if (string.IsNullOrWhiteSpace(o.DataFolder))
            problems.Add("Backend:DataFolder is required (the folder for the certificate, database and content).");
        // The name is one segment of the path under /apps/, so slashes, dots and spaces are
        // refused. Null is tested as empty text, which fails the pattern.
        if (!AppFolderPattern().IsMatch(o.AppFolder ?? ""))
            problems.Add($"Backend:AppFolder '{o.AppFolder}' must be 1-64 letters, digits, '_' or '-'.");
        if (o.Port is < 0 or > 65535)
            problems.Add($"Backend:Port {o.Port} is outside 0-65535.");
        // Empty Urls gives no entries and no complaint, because ListenUrls then falls back to the
        // loopback address. Only form and scheme are checked here; whether the host can be
        // listened on is decided in BackendKestrel.Listen.
        foreach (var url in SplitUrls(o.Urls))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "https" && u.Scheme != "http"))
                problems.Add($"Backend:Urls entry '{url}' is not an http or https address.");
        }
        if (o.PasswordIterations < 100_000)
            problems.Add($"Backend:PasswordIterations {o.PasswordIterations} is below the minimum of 100000.");
        if (o.SessionDays is < 1 or > 365)
            problems.Add($"Backend:SessionDays {o.SessionDays} is outside 1-365.");
        if (o.HashThreads is < 0 or > 256)
            problems.Add($"Backend:HashThreads {o.HashThreads} is outside 0-256.");
        // Names are trimmed but compared with case, so "email, password" passes and
        // "email,Password" does not.
        if (string.IsNullOrWhiteSpace(o.ProfileFields) || !o.ProfileFields.Split(',', StringSplitOptions.TrimEntries).Contains("password"))
            problems.Add("Backend:ProfileFields must list the fields the app sends, \"password\" among them.");
        if (o.MaxFieldLength is < 16 or > 10_000)
            problems.Add($"Backend:MaxFieldLength {o.MaxFieldLength} is outside 16-10000.");
        if (o.RecentLoginMinutes is < 1 or > 1440)
            problems.Add($"Backend:RecentLoginMinutes {o.RecentLoginMinutes} is outside 1-1440.");
        if (o.SqliteWriteWaitMilliseconds is < 50 or > 60_000)
            problems.Add($"Backend:SqliteWriteWaitMilliseconds {o.SqliteWriteWaitMilliseconds} is outside 50-60000.");
        if (o.LogFileBytes < 64 * 1024)
            problems.Add($"Backend:LogFileBytes {o.LogFileBytes} is below 65536.");
        if (o.LogFileCount is < 1 or > 100)
            problems.Add($"Backend:LogFileCount {o.LogFileCount} is outside 1-100.");
        // LockFailures must be strictly greater than FreeFailures: 5 and 5 are refused, 5 and 6
        // pass. MaxDelaySeconds needs no check of its own against zero, since it may not be below
        // DelaySeconds.
        if (o.LoginThrottle is not { } t)
            problems.Add("Backend:LoginThrottle is missing.");
        else if (t.FreeFailures < 0 || t.DelaySeconds < 0 || t.MaxDelaySeconds < t.DelaySeconds || t.LockFailures <= t.FreeFailures || t.LockMinutes < 1 || t.ClientFactor < 1)
            problems.Add("Backend:LoginThrottle needs FreeFailures >= 0, 0 <= DelaySeconds <= MaxDelaySeconds, LockFailures > FreeFailures, LockMinutes >= 1, ClientFactor >= 1.");
        // Each entry must be a single address: a host name or a CIDR range is reported. No entries
        // at all is valid.
        foreach (var proxy in (o.TrustedProxies ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!System.Net.IPAddress.TryParse(proxy, out _))
                problems.Add($"Backend:TrustedProxies entry '{proxy}' is not an IP address.");
        if (o.Connections is not { } c)
            problems.Add("Backend:Connections is missing.");
        else if (c.MaxTotal < 0 || c.MaxPerClient < 1 || c.KeepAliveSeconds is < 1 or > 3600 || c.HeaderSeconds is < 1 or > 600)
            problems.Add("Backend:Connections needs MaxTotal >= 0 (0: from the file limit), MaxPerClient >= 1, KeepAliveSeconds 1-3600, HeaderSeconds 1-600.");
        if (o.StopSeconds is < 0 or > 600)
            problems.Add($"Backend:StopSeconds {o.StopSeconds} is outside 0-600.");
        // The S3 settings are checked only when that store is chosen, so a folder store may leave
        // them empty. Any other store name must be "folder", in upper or lower case.
        if (o.ContentFiles is not { } files)
            problems.Add("Backend:ContentFiles is missing.");
        else if (files.UsesS3)
        {
            if (!Uri.TryCreate(files.S3Endpoint, UriKind.Absolute, out var endpoint) || (endpoint.Scheme != "https" && endpoint.Scheme != "http"))
                problems.Add("Backend:ContentFiles:S3Endpoint must be an http or https address.");
            if (string.IsNullOrWhiteSpace(files.S3Bucket)) problems.Add("Backend:ContentFiles:S3Bucket is required.");
            if (string.IsNullOrEmpty(files.S3AccessKey) || string.IsNullOrEmpty(files.S3SecretKey))
                problems.Add("Backend:ContentFiles:S3AccessKey and S3SecretKey are required.");
        }
        else if (!string.Equals(files.Store, "folder", StringComparison.OrdinalIgnoreCase))
            problems.Add($"Backend:ContentFiles:Store '{files.Store}' must be \"folder\" or \"s3\".");
        if (o.Demo is null)
            problems.Add("Backend:Demo is missing.");
        else if (o.Demo.Enabled && string.IsNullOrWhiteSpace(o.Demo.FfmpegPath))
            problems.Add("Backend:Demo:FfmpegPath is empty.");
        if (o.AdminConsole is null)
            problems.Add("Backend:AdminConsole is missing.");
        else if (o.AdminConsole.SessionMinutes < 1 || o.AdminConsole.MaxClipBytes < 1 || o.AdminConsole.MaxPictureBytes < 1 || o.AdminConsole.PageSize is < 1 or > 1000)
            problems.Add("Backend:AdminConsole: SessionMinutes, MaxClipBytes and MaxPictureBytes must be positive, PageSize 1 to 1000.");
        // An empty or null secret passes; only one that is set but too short is reported. A null
        // AdminConsole does not match the pattern, so it gets just the message above.
        if (o.AdminConsole is { KeyRingSecret: { Length: > 0 and < AdminConsole.KeyRingKey.MinimumSecretLength } })
            problems.Add($"Backend:AdminConsole:KeyRingSecret must be at least {AdminConsole.KeyRingKey.MinimumSecretLength} characters.");
        return problems;
    }

    /// <summary>
    /// Puts the problems into one message, each on its own indented line, and returns quietly when
    /// there are none.
    /// </summary>
    public static void ThrowIfInvalid(BackendOptions o)
    {
        var problems = Problems(o);
        if (problems.Count > 0)
            throw new InvalidOperationException("Invalid back-end settings:" + Environment.NewLine + string.Join(Environment.NewLine, problems.Select(p => "  - " + p)));
    }

    /// <summary>
    /// Null gives no entries. Entries are trimmed before empty ones are dropped, so "a; ;b;" gives
    /// just "a" and "b".
    /// </summary>
    public static IEnumerable<string> SplitUrls(string? urls) =>
        (urls ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The end is \z because $ would also match before a final line break and let such a name
    /// through.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}\z")]
    private static partial Regex AppFolderPattern();
}
