using System.Numerics;
using AppLanguage;
using AppContent;
using ARKIT;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// Shows the camera's entry while the device holds synchronised markers
/// (their data files on disk, as the version file names them) and no
/// synchronisation runs. The version database lives for the run (see
/// <see cref="MarkerContent"/>), but its lists stay empty until a
/// synchronisation loads the version file (before a login, for one), so
/// while they are empty the gate reads that file itself to know the markers
/// an earlier run left on the device.
/// </summary>
internal sealed class CameraEntryGate : Component
{
    public SceneObject? entry;
    public MarkerTracker? tracker;

    // The downloader's state when the markers were last counted: they change only with a synchronisation.
    private (Downloader?, bool, bool)? _counted;
    private bool _markers;

    protected override void EveryFrame()
    {
        var downloader = Downloader.Of(Engine);
        var state = (downloader, downloader is { IsSynchronising: true }, downloader is { HasSynchronised: true });
        if (_counted != state)
        {
            _counted = state;
            _markers = !state.Item2 && CountMarkers() > 0;
        }
        var show = !state.Item2 && _markers;
        if (entry is not null && entry.ActiveSelf != show)
        {
            entry.SetActive(show);
        }
    }

    private int CountMarkers()
    {
        if (DatabaseManager.Of(Engine) is { } db && db.localDB.data.Count == 0)
        {
            db.ReadVersionFile();
        }
        return tracker?.Available().Count ?? 0;
    }
}
