using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// The content server's settings: its base address, the app's folder on it
/// (joined to the base address with nothing between, so without a trailing
/// "/") and whether content synchronisation also fetches the marker videos.
/// The defaults are the back end the app talks to for everything else, so
/// content and accounts come from the same (pinned) host.
/// </summary>
public sealed class ARManager : Component
{
    public enum downloadType
    {
        Full = 0,
        Single = 1,
    }

    /// <summary>The component created last; set when it is created, without any search.</summary>
    public static ARManager? instance
    {
        get => SharedInstance.Remembered<ARManager>();
        set => SharedInstance.Remembered<ARManager>() = value;
    }

    public downloadType downloadMode = downloadType.Full;

    /// <summary>First piece of every content-server address; ends with "/apps/".</summary>
    public string baseURL = ConnectivitySettings.BaseAddress;

    /// <summary>The app's folder on the content server, without a trailing "/".</summary>
    public string appName = ConnectivitySettings.AppFolder.TrimEnd('/');

    /// <summary>The app folder on the content server: <see cref="baseURL"/> followed directly by <see cref="appName"/>.</summary>
    public string AppFolderAddress => baseURL + appName;

    protected override void Created() => instance = this;

    /// <summary>For a control: runs the content synchronisation again.</summary>
    public void LoadData() => DatabaseManager.instance?.LoadXML();
}
