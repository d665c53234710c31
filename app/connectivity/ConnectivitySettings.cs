using Platform;

namespace Connectivity;

/// <summary>
/// Where the back end lives: the base address that starts every request
/// address (scheme, host, port and the "/apps/" path) and the app's folder
/// under it. Read once from the environment, optionally from the preferences,
/// and set by the host at start when it runs the embedded back end; the
/// defaults point at the embedded back end on the loopback address.
/// </summary>
public static class ConnectivitySettings
{
    /// <summary>The embedded back end's address when nothing else is configured.</summary>
    public const string EmbeddedBaseAddress = "https://127.0.0.1:5443/apps/";

    /// <summary>The folder the embedded back end serves the app under.</summary>
    public const string DefaultAppFolder = "app360/";

    /// <summary>Environment variable with a base address ("https://host:port" or a full ".../apps/" address).</summary>
    public const string BaseAddressVariable = "APP360_BACKEND_ADDRESS";

    /// <summary>Environment variable with the app folder ("app360" or "app360/"; empty for none).</summary>
    public const string AppFolderVariable = "APP360_APP_FOLDER";

    /// <summary>Preferences keys read by <see cref="LoadFrom"/>.</summary>
    public const string BaseAddressKey = "connectivity.baseAddress";
    public const string AppFolderKey = "connectivity.appFolder";

    /// <summary>The back end's base address, as the engine's <see cref="BackendClient"/> holds it.</summary>
    public static string BaseAddress => BackendClient.Current.BaseAddress;

    /// <summary>The app's folder under the base address: empty or ending in "/".</summary>
    public static string AppFolder => BackendClient.Current.AppFolder;

    // Each engine's client starts from the environment; what the host or the
    // settings screen configures holds for that engine only.
    internal static string StartingBaseAddress() =>
        TryNormaliseBaseAddress(Environment.GetEnvironmentVariable(BaseAddressVariable)) ?? EmbeddedBaseAddress;

    internal static string StartingAppFolder() =>
        Environment.GetEnvironmentVariable(AppFolderVariable) is { } folder ? NormaliseAppFolder(folder) : DefaultAppFolder;

    /// <summary>
    /// Sets the base address (and, when given, the app folder) for the engine's client. A base address without a path gets
    /// "/apps/"; any other path is kept and closed with "/". Only http and
    /// https addresses are accepted.
    /// </summary>
    public static void Configure(string baseAddress, string? appFolder = null)
    {
        var client = BackendClient.Current;
        client.BaseAddress = TryNormaliseBaseAddress(baseAddress)
            ?? throw new ArgumentException($"Not an http or https address: '{baseAddress}'.", nameof(baseAddress));
        if (appFolder is not null)
        {
            client.AppFolder = NormaliseAppFolder(appFolder);
        }
    }

    /// <summary>
    /// Applies what the preferences hold under <see cref="BaseAddressKey"/>
    /// and <see cref="AppFolderKey"/>; keys that are missing or hold an
    /// unusable address leave the current settings as they are.
    /// </summary>
    public static void LoadFrom(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var address = preferences.HasKey(BaseAddressKey) ? TryNormaliseBaseAddress(preferences.GetString(BaseAddressKey)) : null;
        var folder = preferences.HasKey(AppFolderKey) ? preferences.GetString(AppFolderKey) : null;
        if (address is null && folder is null)
        {
            return;
        }
        Configure(address ?? BaseAddress, folder);
    }

    internal static string? TryNormaliseBaseAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)
            || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }
        var text = address.Trim();
        if (uri.AbsolutePath is "" or "/")
        {
            return text.TrimEnd('/') + "/apps/";
        }
        return text.EndsWith('/') ? text : text + "/";
    }

    internal static string NormaliseAppFolder(string folder)
    {
        var trimmed = folder.Trim().Trim('/');
        return trimmed.Length == 0 ? "" : trimmed + "/";
    }
}
