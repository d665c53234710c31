using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// The content settings: whether content synchronisation also fetches the
/// marker videos. Its address names read and write the engine's
/// <see cref="BackendClient"/>, so content and accounts come from the same
/// (pinned) host, stated once.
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

    /// <summary><paramref name="engine"/>'s shared instance, as <see cref="instance"/> gives the current engine's (the one created last).</summary>
    public static ARManager? Of(Engine engine) => SharedInstance.Remembered<ARManager>(engine);

    public downloadType downloadMode = downloadType.Full;

    /// <summary>First piece of every content-server address (the client's base address).</summary>
    public string baseURL
    {
        get => BackendClient.Current.BaseAddress;
        set => BackendClient.Current.BaseAddress = value;
    }

    /// <summary>The app's folder on the content server, without a trailing "/" (the client's app folder).</summary>
    public string appName
    {
        get => BackendClient.Current.AppFolder.TrimEnd('/');
        set => BackendClient.Current.AppFolder = ConnectivitySettings.NormaliseAppFolder(value);
    }

    /// <summary>The app folder on the content server (the client's content folder).</summary>
    public string AppFolderAddress => BackendClient.Current.ContentFolder;

    protected override void Created() => instance = this;

    /// <summary>For a control: runs the content synchronisation again.</summary>
    public void LoadData() => DatabaseManager.instance?.LoadXML();
}
