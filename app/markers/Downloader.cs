using System.Collections;
using System.Globalization;
using Connectivity;
using Platform;
using static ARKIT.DatabaseManager;

namespace ARKIT;

/// <summary>
/// Brings the marker content on the device up to date with the back end's
/// lists (<see cref="UpdateData"/>) and offers single downloads of a data
/// set, its description or a video. One transfer at a time, each task on a
/// transfer of its own, streamed to a temporary file and moved into place
/// only when it arrived whole with a good status, so a failed transfer keeps
/// the old file.
/// </summary>
/// <remarks>
/// A version is recorded only once its file is written: an entry whose
/// transfer failed keeps its old (or no) version, so the next run tries it
/// again.
/// </remarks>
public sealed partial class Downloader : Component
{
    public const string Syncing = "Sincronizando marcas...";
    public const string Synced = "Marcas sincronizadas.";
    public const string SyncFailed = "Não foi possível sincronizar as marcas.";

    public static Downloader? instance
    {
        get => SharedInstance.Remembered<Downloader>();
        set => SharedInstance.Remembered<Downloader>() = value;
    }

    private HttpFetch? www;

    private bool downloading;

    // Which download task set `downloading` last: a task clears the flag only
    // while it is still its own, so a task that ends late (its pause after the
    // file) cannot clear the flag of the transfer that started after it.
    private int downloadTicket;

    /// <summary>The transfer of the download task that started last.</summary>
    public HttpFetch? CurrentTransfer => www;

    /// <summary>Whether a download task is between the start of its transfer and the end of its file.</summary>
    public bool IsDownloading => downloading;

    /// <summary>Whether <see cref="UpdateData"/> is running.</summary>
    public bool IsSynchronising { get; private set; }

    /// <summary>Whether a synchronisation has ended since the downloader was created (with or without errors).</summary>
    public bool HasSynchronised { get; private set; }

    /// <summary>What the synchronisation has done so far, for the progress bar.</summary>
    public SyncProgress Progress { get; } = new();

    /// <summary>The error of the last video download, null when it wrote its file.</summary>
    public string? LastVideoError { get; private set; }

    protected override void Created() => instance = this;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private ContentPaths? _paths;

    private ContentPaths Paths => _paths ??= new ContentPaths(Engine);

    private static int Area => ContentPaths.Area;

    private static string UserType => ContentPaths.UserType;

    private string App => BackendClient.Of(Engine).ContentFolder;

    private string VideoPath(string name) => Paths.VideoPath(name);

    /// <summary>
    /// The file in the data folder of local video entry <paramref name="x"/>
    /// (its name, the device's area and the user's type), or null when there
    /// is no such entry or its name is not a plain file name.
    /// </summary>
    public string? LocalVideoPath(int x) => Paths.LocalVideoPath(x);

    private string? SafeVideoPath(int x, string? name) => Paths.SafeVideoPath(x, name);

    /// <summary>Why the file at <paramref name="path"/> must be fetched again, or null when it looks whole (see <see cref="ContentRepair"/>).</summary>
    public static string? Damage(string path, long? size, bool xml) => ContentRepair.Damage(path, size, xml);

    private string? DataSetDamage(CloudVideosDatabase cloud, int x, string extension) => ContentRepair.DataSetDamage(Paths, cloud, x, extension);

    private static string? VideoDamage(CloudVideosDatabase cloud, int x, string path) => ContentRepair.VideoDamage(cloud, x, path);

    private void FollowRenames(XMLVideosDatabase local, CloudVideosDatabase cloud) => ContentRepair.FollowRenames(Paths, Log, local, cloud);

    private void ShowStatus(string text)
    {
        ContentStatus.Of(Engine).ShowText(text);
    }

    // ---- single downloads ---------------------------------------------------

    public void DownloadData(int dataset) => StartTask(CoroutineDownloadDataSet(dataset));

    public void DownloadXML(int dataset) => StartTask(CoroutineDownloadXML(dataset));

    public void DownloadVideo(int x) => StartTask(CoroutineDownloadVideo(x));

    /// <summary>Brings video entry x up to date; does nothing while another download runs.</summary>
    public void CheckAndUpdateVideo(int x)
    {
        if (downloading)
        {
            return;
        }
        var db = DatabaseManager.instance;
        if (db is null || x < 0 || x >= db.cloudDB.video.Count || x >= db.localDB.video.Count)
        {
            Log.Warning("No video entry " + Decimal(x) + " to bring up to date");
            return;
        }
        var cloud = db.cloudDB.video[x];
        var local = db.localDB.video[x];
        if (SafeVideoPath(x, cloud.name) is not { } path)
        {
            return;
        }
        if (VideoDamage(db.cloudDB, x, path) is not { } damage)
        {
            local.name = cloud.name;
            if (!string.Equals(local.version, cloud.version, StringComparison.Ordinal))
            {
                StartTask(CoroutineDownloadVideo(x));
            }
        }
        else
        {
            if (damage != "missing")
            {
                Log.Info("Video file " + path + " fetched again: " + damage);
            }
            Log.Info("ID Video downloaded: " + Decimal(x));
            local.name = cloud.name;
            local.angle = cloud.angle;
            StartTask(CoroutineDownloadVideo(x));
        }
    }

    /// <summary>Fetches the data file of cloud data set x; true when it was written.</summary>
    public IEnumerator CoroutineDownloadDataSet(int x)
    {
        ShowStatus(Syncing);
        return DownloadDataSetFile(x, "/data/", ".dat");
    }

    /// <summary>Fetches the description of cloud data set x.</summary>
    public IEnumerator CoroutineDownloadXML(int x) => DownloadDataSetFile(x, "/xml/", ".xml");

    private IEnumerator DownloadDataSetFile(int x, string folder, string extension)
    {
        var ticket = BeginDownload();
        HttpFetch? fetch = null;
        try
        {
            var db = DatabaseManager.instance;
            if (db is null || x < 0 || x >= db.cloudDB.data.Count)
            {
                Log.Warning("No data set " + Decimal(x) + " to download");
                Progress.Failed++;
                yield break;
            }
            var name = db.cloudDB.data[x].name;
            if (ContentNames.Refusal(name) is { } why)
            {
                Log.Error("Data set " + Decimal(x) + " refused: " + why);
                Progress.Failed++;
                yield break;
            }
            var address = App + folder + name + extension;
            var path = Paths.DataSetPath(name!, extension);
            fetch = BackendClient.Of(Engine).GetToFile(address, path);
            www = fetch;
            Progress.Current = fetch;
            yield return fetch;

            Log.Info(fetch.Address);
            if (fetch.Error is null && Damage(path, extension == ".dat" ? db.cloudDB.data[x].size : null, extension == ".xml") is { } damage)
            {
                // Written, but the tracker could not use it: the synchronisation must not say it succeeded.
                Log.Error("Data set file " + path + " arrived damaged: " + damage);
                Progress.Failed++;
            }
            else if (fetch.Error is null)
            {
                Progress.Done++;
                Progress.Bytes += fetch.DownloadedBytes;
            }
            else
            {
                Log.Error(fetch.Error);
                Progress.Failed++;
            }
        }
        finally
        {
            EndDownload(ticket);
            fetch?.Dispose();
        }
    }

    private int BeginDownload()
    {
        downloading = true;
        return ++downloadTicket;
    }

    /// <summary>Clears the flag and the progress's current transfer if no later download task has taken them.</summary>
    private void EndDownload(int ticket)
    {
        if (ticket != downloadTicket)
        {
            return;
        }
        downloading = false;
        Progress.Current = null;
    }

    /// <summary>
    /// Fetches the video of cloud data set x for the device's area and the
    /// user's type, into the file named after cloud video x. An x beyond the
    /// data sets, or a data set with no video for the area, is skipped with
    /// one line (the back end lists every area's video after the paired ones).
    /// </summary>
    public IEnumerator CoroutineDownloadVideo(int x)
    {
        var ticket = BeginDownload();
        LastVideoError = null;
        HttpFetch? fetch = null;
        try
        {
            var db = DatabaseManager.instance;
            if (db is null || x < 0 || x >= db.cloudDB.data.Count || x >= db.cloudDB.video.Count)
            {
                Log.Info("No data set for video entry " + Decimal(x) + ": skipped");
                LastVideoError = "no such entry";
                yield break;
            }
            var setName = db.cloudDB.data[x].name;
            var v = db.cloudDB.video.FindIndex(e => e.name == setName && e.area_id == Area);
            Log.Info("Video ID: " + Decimal(v));
            if (v < 0)
            {
                Log.Info("No video of " + setName + " for area " + Decimal(Area) + ": skipped");
                LastVideoError = "no video for the area";
                yield break;
            }
            var fileName = db.cloudDB.video[x].name;
            if ((ContentNames.Refusal(db.cloudDB.video[v].name) ?? ContentNames.Refusal(fileName)) is { } why)
            {
                Log.Error("Video " + Decimal(x) + " refused: " + why);
                LastVideoError = why;
                Progress.Failed++;
                yield break;
            }
            ShowStatus(Syncing);
            var address = App + "/videos/" + db.cloudDB.video[v].name + Decimal(Area) + UserType + ".mp4";
            Log.Info("Downloading video: " + address);
            var path = VideoPath(fileName!);
            fetch = BackendClient.Of(Engine).GetToFile(address, path);
            www = fetch;
            Progress.Current = fetch;
            yield return fetch;

            Log.Info("Download Size: " + fetch.DownloadedBytes.ToString(CultureInfo.InvariantCulture));
            Log.Info(path);
            if (fetch.Error is null)
            {
                Progress.Done++;
                Progress.Bytes += fetch.DownloadedBytes;
                if (x < db.localDB.video.Count)
                {
                    db.localDB.video[x].version = db.cloudDB.video[x].version;
                }
            }
            else
            {
                Log.Error(fetch.Error);
                LastVideoError = fetch.Error;
                Progress.Failed++;
            }
            EndDownload(ticket);
            yield return Wait.Seconds(1);
        }
        finally
        {
            EndDownload(ticket);
            fetch?.Dispose();
        }
    }

    /// <summary>
    /// Plays a surface two seconds from now and, half a second after, hides
    /// the first sprite on its object or below (the still shown before the video).
    /// </summary>
    public IEnumerator PlayDelayVideo(VideoSurface player)
    {
        yield return Wait.Seconds(2);
        player.Play();
        yield return Wait.Seconds(0.5f);
        if (player.SceneObject.GetComponentInChildren<SpriteVisual>(includeInactive: true) is { } sprite)
        {
            sprite.IsEnabled = false;
        }
    }
}
