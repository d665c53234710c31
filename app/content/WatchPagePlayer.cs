using Platform;

namespace AppContent;

/// <summary>
/// The viewer's player, standing in for a streaming kit: it holds a watch
/// address and, each time it is switched on, resolves the identifier handed over with it to
/// the content server's 360 clip and plays that. Switched off it lets go of the clip,
/// so an off/on pair leaves exactly one clip open. An empty address does
/// nothing; one that names no usable video shows "Vídeo indisponível.".
/// </summary>
public sealed class WatchPagePlayer : Component
{
    /// <summary>The watch address to play ("…/watch?v=" + identifier).</summary>
    public string watchAddress = "";

    /// <summary>The identifier the watch address names, handed over with it so nothing parses the address back.</summary>
    public string videoId = "";

    /// <summary>Where the player says that nothing can be played.</summary>
    public TextWidget? statusText;

    /// <summary>The surface the clip plays on (the sphere's material shows it).</summary>
    public VideoSurface? surface;

    /// <summary>The video's title, shown over the view.</summary>
    public string title = "";

    /// <summary>How the video's frames hold the eyes; the panorama's material draws each eye from its part.</summary>
    public StereoLayout stereo = StereoLayout.Mono;

    /// <summary>The identifier of the video being played; null when none is.</summary>
    public string? VideoId { get; private set; }

    /// <summary>The clip address being played; null when none is.</summary>
    public string? Source { get; private set; }

    /// <summary>How many times a clip was started.</summary>
    public int Starts { get; private set; }

    /// <summary>Shows that there is nothing to play.</summary>
    public void ShowUnavailable()
    {
        Release();
        if (statusText is not null)
        {
            statusText.Text = VideoSelector.Unavailable;
            statusText.SceneObject.SetActive(true);
        }
    }

    protected override void Enabled()
    {
        if (watchAddress.Length == 0)
        {
            return;
        }
        var id = videoId;
        if (!VideoSelector.IsSafeIdentifier(id))
        {
            Log.Warning("The watch address names no usable video: '" + watchAddress + "'.");
            ShowUnavailable();
            return;
        }
        statusText?.SceneObject.SetActive(false);
        VideoId = id;
        Source = StreamResolver.ClipAddress(id);
        Starts++;
        Log.Info("Playing " + Source);
        if (surface is not null)
        {
            if (surface.TargetMaterial is { } panorama)
            {
                panorama.Stereo = stereo;
            }
            surface.Looping = true;
            surface.Address = Source;
            surface.Play();
        }
    }

    protected override void Disabled() => Release();

    private void Release()
    {
        Source = null;
        VideoId = null;
        if (surface is not null && !surface.IsDestroyed)
        {
            surface.Address = ""; // lets go of the decoder
        }
    }
}
