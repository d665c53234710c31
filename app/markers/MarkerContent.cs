using Platform;

namespace ARKIT;

/// <summary>
/// The marker content of the run, one per engine: the object that holds the
/// version database (the data sets, the marker videos and their versions),
/// the downloader with the synchronisation's progress, the geolocation (the
/// area the videos are chosen for) and the synchronisation's starter. It is
/// made the first time a screen asks for it and kept across scene loads, so
/// a synchronisation started on the home goes on to its end while another
/// screen is open, and the home built again shows the same markers and
/// videos instead of empty lists. Screens show its state and ask it; none
/// owns it.
/// </summary>
public sealed class MarkerContent
{
    /// <summary>The name of the content's object.</summary>
    public const string ObjectName = "Conteudo";

    private SceneObject? _root;

    public static MarkerContent Of(Engine engine) => engine.State<MarkerContent>();

    /// <summary>The content's object: the kept one, else one made now by <paramref name="build"/> and kept across loads.</summary>
    public SceneObject Ensure(Engine engine, Action<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(build);
        if (_root is { IsDestroyed: false } kept)
        {
            return kept;
        }
        engine.MakeCurrent();
        var root = new SceneObject(ObjectName);
        root.PersistAcrossLoads();
        build(root);
        _root = root;
        return root;
    }
}
