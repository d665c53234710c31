using System.Collections;
using System.Globalization;
using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// Fetches single pieces of marker content through the engine's client: a
/// data set's picture or description, or a video for the device's area and
/// the user's type. One transfer at a time, each streamed to a temporary file
/// and moved into place only when it arrived whole with a good status, so a
/// failed transfer keeps the old file. It also offers marker code the
/// delayed start of a video (<see cref="PlayDelayVideo"/>).
/// </summary>
internal sealed class ContentFetcher(Engine engine, ContentPaths paths, SyncProgress progress)
{
    private bool _downloading;

    // Which download task set `_downloading` last: a task clears the flag only
    // while it is still its own, so a task that ends late (its pause after the
    // file) cannot clear the flag of the transfer that started after it.
    private int _ticket;

    /// <summary>The transfer of the download task that started last.</summary>
    public HttpFetch? Current { get; private set; }

    /// <summary>Whether a download task is between the start of its transfer and the end of its file.</summary>
    public bool IsDownloading => _downloading;

    /// <summary>The error of the last video download, null when it wrote its file.</summary>
    public string? LastVideoError { get; private set; }

    private Log Log => engine.Log;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void ShowStatus(string text) => ContentStatus.Of(engine).ShowText(text);

    /// <summary>
    /// What bringing video entry x up to date takes: the download to start, or
    /// null when there is nothing to fetch (or another download runs).
    /// </summary>
    public IEnumerator? VideoUpdate(int x)
    {
        if (_downloading)
        {
            return null;
        }
        var db = DatabaseManager.instance;
        if (db is null || x < 0 || x >= db.cloudDB.video.Count || x >= db.localDB.video.Count)
        {
            Log.Warning("No video entry " + Decimal(x) + " to bring up to date");
            return null;
        }
        var cloud = db.cloudDB.video[x];
        var local = db.localDB.video[x];
        if (paths.SafeVideoPath(x, cloud.name) is not { } path)
        {
            return null;
        }
        if (ContentRepair.VideoDamage(db.cloudDB, x, path) is not { } damage)
        {
            local.name = cloud.name;
            return string.Equals(local.version, cloud.version, StringComparison.Ordinal) ? null : Video(x);
        }
        if (damage != "missing")
        {
            Log.Info("Video file " + path + " fetched again: " + damage);
        }
        Log.Info("ID Video downloaded: " + Decimal(x));
        local.name = cloud.name;
        local.angle = cloud.angle;
        return Video(x);
    }

    /// <summary>Fetches a file of cloud data set x ("/data/" ".dat" or "/xml/" ".xml") and counts it in the progress.</summary>
    public IEnumerator DataSetFile(int x, string folder, string extension)
    {
        var ticket = Begin();
        HttpFetch? fetch = null;
        try
        {
            var db = DatabaseManager.instance;
            if (db is null || x < 0 || x >= db.cloudDB.data.Count)
            {
                Log.Warning("No data set " + Decimal(x) + " to download");
                progress.Failed++;
                yield break;
            }
            var name = db.cloudDB.data[x].name;
            if (ContentNames.Refusal(name) is { } why)
            {
                Log.Error("Data set " + Decimal(x) + " refused: " + why);
                progress.Failed++;
                yield break;
            }
            var client = BackendClient.Of(engine);
            var address = client.ContentFolder + folder + name + extension;
            var path = paths.DataSetPath(name!, extension);
            fetch = client.GetToFile(address, path);
            Current = fetch;
            progress.Current = fetch;
            yield return fetch;

            Log.Info(fetch.Address);
            if (fetch.Error is null && ContentRepair.Damage(path, extension == ".dat" ? db.cloudDB.data[x].size : null, extension == ".xml") is { } damage)
            {
                // Written, but the tracker could not use it: the synchronisation must not say it succeeded.
                Log.Error("Data set file " + path + " arrived damaged: " + damage);
                progress.Failed++;
            }
            else if (fetch.Error is null)
            {
                progress.Done++;
                progress.Bytes += fetch.DownloadedBytes;
            }
            else
            {
                Log.Error(fetch.Error);
                progress.Failed++;
            }
        }
        finally
        {
            End(ticket);
            fetch?.Dispose();
        }
    }

    /// <summary>
    /// Fetches the video of cloud data set x for the device's area and the
    /// user's type, into the file named after cloud video x. An x beyond the
    /// data sets, or a data set with no video for the area, is skipped with
    /// one line (the back end lists every area's video after the paired ones).
    /// </summary>
    public IEnumerator Video(int x)
    {
        var ticket = Begin();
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
            var area = ContentPaths.Area;
            var setName = db.cloudDB.data[x].name;
            var v = db.cloudDB.video.FindIndex(e => e.name == setName && e.area_id == area);
            Log.Info("Video ID: " + Decimal(v));
            if (v < 0)
            {
                Log.Info("No video of " + setName + " for area " + Decimal(area) + ": skipped");
                LastVideoError = "no video for the area";
                yield break;
            }
            var fileName = db.cloudDB.video[x].name;
            if ((ContentNames.Refusal(db.cloudDB.video[v].name) ?? ContentNames.Refusal(fileName)) is { } why)
            {
                Log.Error("Video " + Decimal(x) + " refused: " + why);
                LastVideoError = why;
                progress.Failed++;
                yield break;
            }
            ShowStatus(Downloader.Syncing);
            var client = BackendClient.Of(engine);
            var address = client.ContentFolder + "/videos/" + db.cloudDB.video[v].name + Decimal(area) + ContentPaths.UserType + ".mp4";
            Log.Info("Downloading video: " + address);
            var path = paths.VideoPath(fileName!);
            fetch = client.GetToFile(address, path);
            Current = fetch;
            progress.Current = fetch;
            yield return fetch;

            Log.Info("Download Size: " + fetch.DownloadedBytes.ToString(CultureInfo.InvariantCulture));
            Log.Info(path);
            if (fetch.Error is null)
            {
                progress.Done++;
                progress.Bytes += fetch.DownloadedBytes;
                if (x < db.localDB.video.Count)
                {
                    db.localDB.video[x].version = db.cloudDB.video[x].version;
                }
            }
            else
            {
                Log.Error(fetch.Error);
                LastVideoError = fetch.Error;
                progress.Failed++;
            }
            End(ticket);
            yield return Wait.Seconds(1);
        }
        finally
        {
            End(ticket);
            fetch?.Dispose();
        }
    }

    /// <summary>
    /// Plays a surface two seconds from now and, half a second after, hides
    /// the first sprite on its object or below (the still shown before the video).
    /// </summary>
    public static IEnumerator PlayDelayVideo(VideoSurface player)
    {
        yield return Wait.Seconds(2);
        player.Play();
        yield return Wait.Seconds(0.5f);
        if (player.SceneObject.GetComponentInChildren<SpriteVisual>(includeInactive: true) is { } sprite)
        {
            sprite.IsEnabled = false;
        }
    }

    private int Begin()
    {
        _downloading = true;
        return ++_ticket;
    }

    /// <summary>Clears the flag and the progress's current transfer if no later download task has taken them.</summary>
    private void End(int ticket)
    {
        if (ticket != _ticket)
        {
            return;
        }
        _downloading = false;
        progress.Current = null;
    }
}
