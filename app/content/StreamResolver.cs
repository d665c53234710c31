using Connectivity;

namespace AppContent;

/// <summary>
/// Stands in for the streaming kit's resolution of a video: its identifier
/// names a 360 clip on the content server ("/vr/&lt;id&gt;.mp4", served with
/// ranges so the player can seek).
/// </summary>
public static class StreamResolver
{
    /// <summary>The content server's clip for a safe identifier (the engine's client says where).</summary>
    public static string ClipAddress(string identifier) => BackendClient.Current.ClipAddress(identifier);
}
