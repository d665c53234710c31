using Platform;

namespace Connectivity;

/// <summary>
/// The one client for the back end and its content, one per engine: where
/// the back end lives (its base address and the app's folder under it), the
/// content folder every content address starts with, the certificate the
/// host trusts, and every transfer the app makes. Each call returns its own
/// transfer, so a caller reads its own result and never another's.
/// </summary>
/// <remarks>
/// The app's older names for the same settings (<see cref="Connectivity.FTPprefix"/>,
/// <see cref="Connectivity.FTPAdress"/>, <see cref="ConnectivitySettings.BaseAddress"/>,
/// the content settings' <c>baseURL</c> and <c>appName</c>) read and write this
/// one place, so the addresses cannot drift apart.
/// </remarks>
public sealed class BackendClient
{
    /// <summary>The current engine's client.</summary>
    public static BackendClient Current => Of(Engine.Current);

    public static BackendClient Of(Engine engine)
    {
        var client = engine.State<BackendClient>();
        client._engine = engine;
        return client;
    }

    // The engine whose store holds this client: its transfers go through that engine's HTTP service.
    private Engine? _engine;

    private HttpService Http => (_engine ?? Engine.Current).Http;

    /// <summary>The back end's base address (normally ending in "/apps/").</summary>
    public string BaseAddress { get; set; } = ConnectivitySettings.StartingBaseAddress();

    /// <summary>The app's folder under the base address: empty or ending in "/".</summary>
    public string AppFolder { get; set; } = ConnectivitySettings.StartingAppFolder();

    /// <summary>The app's folder on the content server: the base address followed directly by the folder, without a closing "/".</summary>
    public string ContentFolder => BaseAddress + AppFolder.TrimEnd('/');

    /// <summary>The content address of a path that starts with "/" ("/vrvideos.php?action=get", "/vr/x.mp4").</summary>
    public string ContentAddress(string path) => ContentFolder + path;

    /// <summary>The address of a back-end script request, unescaped.</summary>
    public string ScriptAddress(string scriptName, string suffix, string action, string command) =>
        BaseAddress + AppFolder + scriptName + suffix + "action=" + action + "&" + command;

    /// <summary>The content's catalogue of 360 clips.</summary>
    public string CatalogueAddress => ContentAddress("/vrvideos.php?action=get");

    /// <summary>The 360 clip a catalogue entry names (served with ranges, so the player can seek).</summary>
    public string ClipAddress(string identifier) => ContentAddress("/vr/" + identifier + ".mp4");

    /// <summary>The picture of a 360 clip.</summary>
    public string ThumbnailAddress(string identifier) => ContentAddress("/vr/" + identifier + ".jpg");

    /// <summary>The printed marker pictures' folder address for a file name.</summary>
    public string MarkAddress(string fileName) => BaseAddress + AppFolder + "marks/" + fileName;

    /// <summary>The embedded back end's "host:port", set by the host that started it; empty when there is none.</summary>
    public string EmbeddedAuthority { get; set; } = "";

    /// <summary>Whether the back end in use is the embedded one (its demonstration data: a few postal codes, no real addresses).</summary>
    public bool IsEmbedded =>
        EmbeddedAuthority.Length > 0 && Uri.TryCreate(BaseAddress, UriKind.Absolute, out var uri)
        && string.Equals(uri.Authority, EmbeddedAuthority, StringComparison.OrdinalIgnoreCase);

    /// <summary>Trusts the certificate with this SHA-256 for one host ("host:port"), as the embedded back end's self-signed one.</summary>
    public void Trust(string authority, string sha256Hex) => Http.Pin(authority, sha256Hex);

    /// <summary>Drops a cookie of the back end (by name) from the cookie store and from its file.</summary>
    public void ForgetCookie(string name)
    {
        foreach (System.Net.Cookie cookie in Http.Cookies.Container.GetAllCookies())
        {
            if (cookie.Name == name)
            {
                cookie.Expired = true;
            }
        }
        Http.Cookies.Save();
    }

    /// <summary>Starts a GET of an address; the caller waits on it and reads it.</summary>
    public HttpFetch Get(string address) => Http.Get(address);

    /// <summary>Starts a GET of a content path (see <see cref="ContentAddress"/>).</summary>
    public HttpFetch GetContent(string path) => Get(ContentAddress(path));

    /// <summary>Starts a GET streamed to a file, moved into place only when it arrived whole.</summary>
    public HttpFetch GetToFile(string address, string filePath) => Http.GetToFile(address, filePath);
}
