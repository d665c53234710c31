using ARKIT;
using Connectivity;

namespace AppContent;

/// <summary>
/// Stands in for the streaming kit's resolution of a watch address: the
/// identifier after "/watch?v=" names a 360 clip on the content server
/// ("/vr/&lt;id&gt;.mp4", served with ranges so the player can seek).
/// </summary>
public static class StreamResolver
{
    private const string WatchMarker = "/watch?v=";

    /// <summary>The identifier a watch address names, or null when it names none that is safe to use.</summary>
    public static string? IdentifierOf(string? watchAddress)
    {
        if (string.IsNullOrEmpty(watchAddress))
        {
            return null;
        }
        var at = watchAddress.IndexOf(WatchMarker, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }
        var id = watchAddress[(at + WatchMarker.Length)..];
        return VideoSelector.IsSafeIdentifier(id) ? id : null;
    }

    /// <summary>The content server's clip for a safe identifier, under the current content settings.</summary>
    public static string ClipAddress(string identifier) => ContentFolder() + "/vr/" + identifier + ".mp4";

    /// <summary>The app folder on the content server: the scene's settings, else the back end's.</summary>
    public static string ContentFolder() => ARManager.instance is { } settings && Platform.SharedInstance.IsUsable(settings)
        ? settings.AppFolderAddress
        : ConnectivitySettings.BaseAddress + ConnectivitySettings.AppFolder.TrimEnd('/');
}
