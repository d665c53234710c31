using System.Collections;
using Platform;

namespace AppContent;

/// <summary>
/// Opens the viewer on an exact view, for a guide's pictures and checks:
/// optionally on a catalogue entry (the catalogue is loaded first, as the
/// home does), looking at a yaw and pitch with a vertical field of view.
/// The viewer's camera takes the view when it starts.
/// </summary>
public sealed class ViewerStart : Component
{
    public int? video;

    public float yaw;

    public float pitch;

    public float? fieldOfView;

    protected override void Created() => SceneObject.PersistAcrossLoads();

    /// <summary>The pending start of the running engine, if any.</summary>
    public static ViewerStart? Pending(Engine engine) => engine.Find<ViewerStart>(includeInactive: true);

    /// <summary>
    /// Remembers the view; with a catalogue entry, loads the catalogue and
    /// then the viewer on it. True when the viewer is being opened here.
    /// </summary>
    public static bool Begin(Engine engine, int? video, float yaw, float pitch, float? fieldOfView)
    {
        engine.MakeCurrent();
        var start = (ViewerStart)new SceneObject(nameof(ViewerStart)).AddComponent(new ViewerStart
        {
            video = video,
            yaw = yaw,
            pitch = pitch,
            fieldOfView = fieldOfView,
        });
        if (video is null)
        {
            return false;
        }
        start.StartTask(start.LoadCatalogueThenViewer(video.Value));
        return true;
    }

    private IEnumerator LoadCatalogueThenViewer(int position)
    {
        var selector = VideoSelector.Of(Engine) is { IsDestroyed: false } kept ? kept : new SceneObject(nameof(VideoSelector)).AddComponent<VideoSelector>();
        var catalogue = new CatalogueLoad();
        yield return StartTask(catalogue.Run(Engine));
        selector.videos.Clear();
        selector.videos.AddRange(catalogue.Videos ?? []);
        selector.selectedVideo = position;
        Engine.Scenes.Load(VideoSelector.ViewerScene);
    }
}
