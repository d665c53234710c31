using System.Text.RegularExpressions;
using Platform;

namespace AppContent;

/// <summary>
/// The catalogue and the video picked last, kept across scene loads. After
/// the viewer scene loads it hands the viewer's player the picked video's
/// watch address and restarts the player (off, then on) so it plays it.
/// </summary>
/// <remarks>
/// The first selector of a run is kept; the copies that later loads of the
/// home scene create remove themselves and stay silent.
/// </remarks>
public sealed partial class VideoSelector : Component
{
    public const string ViewerScene = "360";
    public const string HomeScene = "Main";
    public const string Unavailable = "Vídeo indisponível.";

    public static VideoSelector? instance
    {
        get => SharedInstance.Remembered<VideoSelector>();
        set => SharedInstance.Remembered<VideoSelector>() = value;
    }

    /// <summary><paramref name="engine"/>'s shared instance, as <see cref="instance"/> gives the current engine's (the first of the run while it lives, kept across loads).</summary>
    public static VideoSelector? Of(Engine engine) => SharedInstance.Remembered<VideoSelector>(engine);

    /// <summary>The catalogue in the back end's order (filled by the home hub).</summary>
    public List<VRVideo> videos = new();

    /// <summary>Position in <see cref="videos"/> of the video picked last.</summary>
    public int selectedVideo;

    /// <summary>The video service's watch-page scheme and host (a deployment setting; never contacted).</summary>
    public string watchHost = "https://www.youtube.com";

    /// <summary>The watch address of a video identifier.</summary>
    public string WatchAddress(string identifier) => watchHost + "/watch?v=" + identifier;

    /// <summary>
    /// Identifiers go into a content address and a decoder's arguments, so
    /// only letters, digits, "_" and "-" (1 to 100 of them) are taken.
    /// </summary>
    public static bool IsSafeIdentifier(string? identifier) => identifier is not null && SafeIdentifier().IsMatch(identifier);

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,100}\z")]
    private static partial Regex SafeIdentifier();

    protected override void Created()
    {
        SceneObject.PersistAcrossLoads();
        if (instance is not null && instance != this && SharedInstance.IsUsable(instance))
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
    }

    protected override void AfterSceneLoaded(Scene scene)
    {
        if (instance != this)
        {
            return; // a copy on its way out
        }
        var active = Engine.Scenes.Active.Name;
        Log.Info("Active scene: " + active);
        if (active == ViewerScene)
        {
            HandOver();
        }
    }

    private void HandOver()
    {
        var player = Engine.Find<WatchPagePlayer>(includeInactive: true);
        if (player is null)
        {
            Log.Warning("The viewer scene has no player to hand the video to.");
            return;
        }
        if (selectedVideo < 0 || selectedVideo >= videos.Count)
        {
            Log.Warning($"No video at position {selectedVideo} of a catalogue of {videos.Count}; nothing to play.");
            player.ShowUnavailable();
            return;
        }
        var link = videos[selectedVideo].link;
        if (!IsSafeIdentifier(link))
        {
            Log.Warning("The picked video's identifier is not usable: '" + link + "'.");
            player.ShowUnavailable();
            return;
        }
        player.watchAddress = WatchAddress(link);
        player.videoId = link!;
        player.title = videos[selectedVideo].name;
        player.stereo = videos[selectedVideo].stereo;
        player.IsEnabled = false;
        player.IsEnabled = true;
    }
}
