using System.Collections;
using Platform;
using static ARKIT.DatabaseManager;

namespace ARKIT;

/// <summary>
/// The synchronisation: reads the back end's lists, compares them with the
/// local ones position by position, fetches what changed (data sets with
/// their descriptions, then, in <c>Full</c> mode, the videos of the device's
/// area) and saves the version file. Its tasks run on the run's downloader
/// (<see cref="MarkerContent"/>), so leaving the home does not stop them.
/// </summary>
/// <remarks>
/// A version is recorded only once its file is written: an entry whose
/// transfer failed keeps its old (or no) version, so the next run tries it
/// again.
/// </remarks>
internal sealed class ContentSync(Downloader owner, ContentFetcher fetcher, ContentPaths paths, SyncProgress progress)
{
    /// <summary>Whether <see cref="Run"/> is running.</summary>
    public bool IsSynchronising { get; private set; }

    /// <summary>Whether a synchronisation has ended (with or without errors).</summary>
    public bool HasSynchronised { get; private set; }

    private Log Log => owner.Engine.Log;

    private void ShowStatus(string text) => ContentStatus.Of(owner.Engine).ShowText(text);

    /// <summary>Fetches the picture of cloud data set x, saying that the synchronisation runs.</summary>
    public IEnumerator DataSet(int x)
    {
        ShowStatus(Downloader.Syncing);
        return fetcher.DataSetFile(x, "/data/", ".dat");
    }

    public IEnumerator Run()
    {
        Log.Info("Updating Data");
        var db = DatabaseManager.instance!;
        IsSynchronising = true;
        try
        {
            // The video names carry the area: wait until the area search has found it.
            yield return Wait.Until(() => GeoLocalization.instance is not { IsSearchingArea: true });
            owner.StartTask(db.ReadDB());
            yield return Wait.Until(() => db.CloudRead);
            if ((db.CloudError ?? PairingError(db.cloudDB)) is { } why)
            {
                Log.Error("Synchronisation not done: " + why);
                ShowStatus(Downloader.SyncFailed);
                yield break;
            }
            var local = db.localDB;
            var cloud = db.cloudDB;
            var full = ARManager.instance is not { downloadMode: ARManager.downloadType.Single };
            ContentRepair.FollowRenames(paths, Log, local, cloud);
            progress.Reset(Plan(local, cloud, full));
            if (progress.Planned > 0)
            {
                ShowStatus(Downloader.Syncing);
            }

            for (var i = 0; i < cloud.data.Count; i++)
            {
                if (i < local.data.Count)
                {
                    var mine = local.data[i];
                    var theirs = cloud.data[i];
                    if (mine.name != theirs.name)
                    {
                        mine.name = theirs.name;
                    }
                    if (i < local.video.Count && !string.Equals(local.video[i].version, cloud.video[i].version, StringComparison.Ordinal))
                    {
                        if (paths.SafeVideoPath(i, cloud.video[i].name) is { } path)
                        {
                            Log.Info("<color=red>Different video version on path:</color> " + path);
                            if (File.Exists(path))
                            {
                                File.Delete(path);
                            }
                        }
                        yield return Wait.EndOfFrame;
                    }
                    if (i < local.video.Count)
                    {
                        local.video[i].id = cloud.video[i].id;
                        local.video[i].name = cloud.video[i].name;
                        local.video[i].angle = cloud.video[i].angle;
                    }
                    if (!string.Equals(mine.version, theirs.version, StringComparison.Ordinal))
                    {
                        var before = progress.Failed;
                        yield return owner.StartTask(DataSet(i));
                        yield return owner.StartTask(fetcher.DataSetFile(i, "/xml/", ".xml"));
                        if (progress.Failed == before)
                        {
                            mine.version = theirs.version;
                        }
                    }
                    else
                    {
                        // The version is known; the files may still be gone or damaged.
                        if (ContentRepair.DataSetDamage(paths, cloud, i, ".dat") is { } dat)
                        {
                            Log.Info("Data file of " + theirs.name + " fetched again: " + dat);
                            yield return owner.StartTask(DataSet(i));
                        }
                        if (ContentRepair.DataSetDamage(paths, cloud, i, ".xml") is { } xml)
                        {
                            Log.Info("Description of " + theirs.name + " fetched again: " + xml);
                            yield return owner.StartTask(fetcher.DataSetFile(i, "/xml/", ".xml"));
                        }
                    }
                    yield return Wait.EndOfFrame;
                }
                else
                {
                    var added = new DataVersion { name = cloud.data[i].name };
                    local.data.Add(added);
                    var before = progress.Failed;
                    yield return owner.StartTask(DataSet(i));
                    yield return owner.StartTask(fetcher.DataSetFile(i, "/xml/", ".xml"));
                    if (progress.Failed == before)
                    {
                        added.version = cloud.data[i].version;
                    }
                    if (i >= local.video.Count)
                    {
                        local.video.Add(Unversioned(cloud.video[i]));
                    }
                    yield return Wait.EndOfFrame;
                }
            }

            db.CallLater(nameof(DatabaseManager.SaveXML), 2f);
            if (!full)
            {
                ShowStatus(progress.Failed == 0 ? Downloader.Synced : Downloader.SyncFailed);
                yield break;
            }

            for (var i = 0; i < cloud.video.Count; i++)
            {
                if (i < local.video.Count)
                {
                    owner.CheckAndUpdateVideo(i);
                }
                else
                {
                    local.video.Add(Unversioned(cloud.video[i]));
                    owner.StartTask(fetcher.Video(i));
                }
                yield return Wait.Until(() => !fetcher.IsDownloading);
            }
            db.SaveXML();
            ShowStatus(progress.Failed == 0 ? Downloader.Synced : Downloader.SyncFailed);
        }
        finally
        {
            IsSynchronising = false;
            HasSynchronised = true;
        }
    }

    /// <summary>A local copy of a cloud entry that has no version until its file is written.</summary>
    private static VideoVersion Unversioned(VideoVersion v) => new()
    {
        id = v.id, name = v.name, version = null, area_id = v.area_id, dataset_id = v.dataset_id, type = v.type, angle = v.angle,
    };

    /// <summary>Why the lists cannot be read side by side, or null.</summary>
    private static string? PairingError(CloudVideosDatabase cloud)
    {
        if (cloud.video.Count < cloud.data.Count)
        {
            return $"{cloud.video.Count} videos for {cloud.data.Count} data sets";
        }
        for (var i = 0; i < cloud.data.Count; i++)
        {
            if (cloud.video[i].name != cloud.data[i].name)
            {
                return $"video {i} is named \"{cloud.video[i].name}\", data set {i} \"{cloud.data[i].name}\"";
            }
        }
        return null;
    }

    /// <summary>The files the passes will fetch, for the progress bar (an estimate: a video with no entry for the area is skipped).</summary>
    private int Plan(XMLVideosDatabase local, CloudVideosDatabase cloud, bool full)
    {
        var files = 0;
        for (var i = 0; i < cloud.data.Count; i++)
        {
            if (i >= local.data.Count || !string.Equals(local.data[i].version, cloud.data[i].version, StringComparison.Ordinal))
            {
                files += 2;
            }
            else
            {
                files += (ContentRepair.DataSetDamage(paths, cloud, i, ".dat") is null ? 0 : 1) + (ContentRepair.DataSetDamage(paths, cloud, i, ".xml") is null ? 0 : 1);
            }
        }
        if (full)
        {
            for (var i = 0; i < Math.Min(cloud.video.Count, cloud.data.Count); i++)
            {
                var changed = i >= local.video.Count || !string.Equals(local.video[i].version, cloud.video[i].version, StringComparison.Ordinal);
                if (changed || ContentNames.Refusal(cloud.video[i].name) is not null || ContentRepair.VideoDamage(cloud, i, paths.VideoPath(cloud.video[i].name!)) is not null)
                {
                    files++;
                }
            }
        }
        return files;
    }
}
