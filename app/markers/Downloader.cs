using System.Collections;
using Platform;

namespace ARKIT;

/// <summary>
/// The run's marker downloader (it lives on <see cref="MarkerContent"/>):
/// brings the marker content on the device up to date with the back end's
/// lists (<see cref="UpdateData"/>, done by <see cref="ContentSync"/>) and
/// offers single downloads of a data set, its description or a video
/// (<see cref="ContentFetcher"/>), where their files live
/// (<see cref="ContentPaths"/>) and whether a file must be fetched again
/// (<see cref="ContentRepair"/>). Its tasks run on this component, so they
/// outlive the screen that asked for them.
/// </summary>
public sealed class Downloader : Component
{
    public const string Syncing = "Sincronizando marcas...";
    public const string Synced = "Marcas sincronizadas.";
    public const string SyncFailed = "Não foi possível sincronizar as marcas.";

    public static Downloader? instance
    {
        get => SharedInstance.Remembered<Downloader>();
        set => SharedInstance.Remembered<Downloader>() = value;
    }

    /// <summary><paramref name="engine"/>'s shared instance, as <see cref="instance"/> gives the current engine's (the one created last).</summary>
    public static Downloader? Of(Engine engine) => SharedInstance.Remembered<Downloader>(engine);

    private ContentPaths? _paths;
    private ContentFetcher? _fetcher;
    private ContentSync? _sync;

    private ContentPaths Paths => _paths ??= new ContentPaths(Engine);

    private ContentFetcher Fetcher => _fetcher ??= new ContentFetcher(Engine, Paths, Progress);

    private ContentSync Sync => _sync ??= new ContentSync(this, Fetcher, Paths, Progress);

    /// <summary>The transfer of the download task that started last.</summary>
    public HttpFetch? CurrentTransfer => _fetcher?.Current;

    /// <summary>Whether a download task is between the start of its transfer and the end of its file.</summary>
    public bool IsDownloading => _fetcher?.IsDownloading ?? false;

    /// <summary>Whether <see cref="UpdateData"/> is running.</summary>
    public bool IsSynchronising => _sync?.IsSynchronising ?? false;

    /// <summary>Whether a synchronisation has ended since the downloader was created (with or without errors).</summary>
    public bool HasSynchronised => _sync?.HasSynchronised ?? false;

    /// <summary>What the synchronisation has done so far, for the progress bar.</summary>
    public SyncProgress Progress { get; } = new();

    /// <summary>The error of the last video download, null when it wrote its file.</summary>
    public string? LastVideoError => _fetcher?.LastVideoError;

    protected override void Created() => instance = this;

    /// <summary>
    /// The file in the data folder of local video entry <paramref name="x"/>
    /// (its name, the device's area and the user's type), or null when there
    /// is no such entry or its name is not a plain file name.
    /// </summary>
    public string? LocalVideoPath(int x) => Paths.LocalVideoPath(x);

    /// <summary>Why the file at <paramref name="path"/> must be fetched again, or null when it looks whole (see <see cref="ContentRepair"/>).</summary>
    public static string? Damage(string path, long? size, bool xml) => ContentRepair.Damage(path, size, xml);

    /// <summary>The synchronisation; see <see cref="ContentSync"/>.</summary>
    public IEnumerator UpdateData() => Sync.Run();

    public void DownloadData(int dataset) => StartTask(CoroutineDownloadDataSet(dataset));

    public void DownloadXML(int dataset) => StartTask(CoroutineDownloadXML(dataset));

    public void DownloadVideo(int x) => StartTask(CoroutineDownloadVideo(x));

    /// <summary>Brings video entry x up to date; does nothing while another download runs.</summary>
    public void CheckAndUpdateVideo(int x)
    {
        if (Fetcher.VideoUpdate(x) is { } download)
        {
            StartTask(download);
        }
    }

    /// <summary>Fetches the data file of cloud data set x.</summary>
    public IEnumerator CoroutineDownloadDataSet(int x) => Sync.DataSet(x);

    /// <summary>Fetches the description of cloud data set x.</summary>
    public IEnumerator CoroutineDownloadXML(int x) => Fetcher.DataSetFile(x, "/xml/", ".xml");

    /// <summary>Fetches the video of cloud data set x for the device's area and the user's type (see <see cref="ContentFetcher.Video"/>).</summary>
    public IEnumerator CoroutineDownloadVideo(int x) => Fetcher.Video(x);

    /// <summary>
    /// Plays a surface two seconds from now and, half a second after, hides
    /// the first sprite on its object or below (the still shown before the video).
    /// </summary>
    public IEnumerator PlayDelayVideo(VideoSurface player) => ContentFetcher.PlayDelayVideo(player);
}
