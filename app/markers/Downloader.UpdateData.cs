/*
 * Brings the device's marker content in line with the back end's lists, run as one coroutine that
 * starts download tasks and waits for them. `UpdateData` reads the cloud lists, has `PairingError`
 * refuse lists that cannot be matched by position, and has `Plan` count the expected files before
 * any entry changes. A first pass over the data sets updates local entries and fetches their
 * files; in full mode a second pass then fetches videos one at a time. `Progress` is shared with
 * the downloads, and its failure count decides whether a data set's new version is recorded.
 */
using System.Collections;
using Platform;
using static ARKIT.DatabaseManager;

namespace ARKIT;

public sealed partial class Downloader
{
    /// <summary>
    /// The synchronisation: reads the back end's lists, compares them with
    /// the local ones position by position, fetches what changed (data sets
    /// with their descriptions, then, in <c>Full</c> mode, the videos of the
    /// device's area) and saves the version file.
    /// </summary>
    public IEnumerator UpdateData()
    {
        Log.Info("Updating Data");
        var db = DatabaseManager.instance!;
        // Set before the first wait, because `LoadXML` checks this flag to refuse a second pass
        // over the same lists.
        IsSynchronising = true;
        try
        {
            // The video names carry the area: wait until the area search has found it.
            yield return Wait.Until(() => GeoLocalization.instance is not { IsSearchingArea: true });
            StartTask(db.ReadDB());
            yield return Wait.Until(() => db.CloudRead);
            // A read error comes first; pairing is checked only when the read left none.
            if ((db.CloudError ?? PairingError(db.cloudDB)) is { } why)
            {
                Log.Error("Synchronisation not done: " + why);
                ShowStatus(SyncFailed);
                yield break;
            }
            // Both lists are taken only after the read has finished, since `ReadDB` replaces the
            // `cloudDB` object instead of filling the old one.
            var local = db.localDB;
            var cloud = db.cloudDB;
            // Only an existing manager set to `Single` turns this off; with no manager at all the
            // videos are fetched too.
            var full = ARManager.instance is not { downloadMode: ARManager.downloadType.Single };
            // Must run before the loop, which overwrites the old local names.
            FollowRenames(local, cloud);
            Progress.Reset(Plan(local, cloud, full));
            if (Progress.Planned > 0)
            {
                ShowStatus(Syncing);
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
                    // Indexing `cloud.video` by a data set's position cannot overrun, because
                    // `PairingError` has refused lists with fewer videos than data sets.
                    if (i < local.video.Count && !string.Equals(local.video[i].version, cloud.video[i].version, StringComparison.Ordinal))
                    {
                        if (SafeVideoPath(i, cloud.video[i].name) is { } path)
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
                        // The version is deliberately not copied here: the difference has to
                        // survive until the video pass, which would otherwise take the old video
                        // as current.
                        local.video[i].id = cloud.video[i].id;
                        local.video[i].name = cloud.video[i].name;
                        local.video[i].angle = cloud.video[i].angle;
                    }
                    if (!string.Equals(mine.version, theirs.version, StringComparison.Ordinal))
                    {
                        // The version is taken over only if neither download raised the failure
                        // count. If it goes from 1 to 2, the old version stays and the next
                        // synchronisation fetches both files again.
                        var before = Progress.Failed;
                        yield return StartTask(CoroutineDownloadDataSet(i));
                        yield return StartTask(CoroutineDownloadXML(i));
                        if (Progress.Failed == before)
                        {
                            mine.version = theirs.version;
                        }
                    }
                    else
                    {
                        // The version is known; the files may still be gone or damaged.
                        if (DataSetDamage(cloud, i, ".dat") is { } dat)
                        {
                            Log.Info("Data file of " + theirs.name + " fetched again: " + dat);
                            yield return StartTask(CoroutineDownloadDataSet(i));
                        }
                        if (DataSetDamage(cloud, i, ".xml") is { } xml)
                        {
                            Log.Info("Description of " + theirs.name + " fetched again: " + xml);
                            yield return StartTask(CoroutineDownloadXML(i));
                        }
                    }
                    yield return Wait.EndOfFrame;
                }
                else
                {
                    // Starts without a version, so an interrupted or failed fetch still differs
                    // from the cloud next time. With 2 local and 4 cloud sets, i = 2 appends at
                    // position 2, which keeps the positions paired.
                    var added = new DataVersion { name = cloud.data[i].name };
                    local.data.Add(added);
                    var before = Progress.Failed;
                    yield return StartTask(CoroutineDownloadDataSet(i));
                    yield return StartTask(CoroutineDownloadXML(i));
                    if (Progress.Failed == before)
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

            // Saves the data set results without waiting for the videos; in `Single` mode it is
            // the only save made here.
            db.CallLater(nameof(DatabaseManager.SaveXML), 2f);
            if (!full)
            {
                ShowStatus(Progress.Failed == 0 ? Synced : SyncFailed);
                yield break;
            }

            for (var i = 0; i < cloud.video.Count; i++)
            {
                if (i < local.video.Count)
                {
                    // Does nothing while another download runs, so the wait at the end of each
                    // turn is what keeps a video from being skipped.
                    CheckAndUpdateVideo(i);
                }
                else
                {
                    local.video.Add(Unversioned(cloud.video[i]));
                    StartTask(CoroutineDownloadVideo(i));
                }
                yield return Wait.Until(() => !downloading);
            }
            // Saves again so that entries added or changed during the video pass are stored as
            // well.
            db.SaveXML();
            ShowStatus(Progress.Failed == 0 ? Synced : SyncFailed);
        }
        finally
        {
            // Reached on the early exits and on an exception too; a flag left set would make
            // `LoadXML` ignore every later request.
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
        // Surplus videos are allowed: 5 videos for 3 data sets pass this test, 2 for 3 do not.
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
                // The data file and its description are fetched together whenever the version
                // differs.
                files += 2;
            }
            else
            {
                files += (DataSetDamage(cloud, i, ".dat") is null ? 0 : 1) + (DataSetDamage(cloud, i, ".xml") is null ? 0 : 1);
            }
        }
        if (full)
        {
            // Videos beyond the last data set are left out of the estimate, although the video
            // pass visits them.
            for (var i = 0; i < Math.Min(cloud.video.Count, cloud.data.Count); i++)
            {
                var changed = i >= local.video.Count || !string.Equals(local.video[i].version, cloud.video[i].version, StringComparison.Ordinal);
                // The order matters: a refused name ends the test before `VideoPath` is called
                // with it. A new data set with its video thus counts 2 + 1 = 3 files.
                if (changed || ContentNames.Refusal(cloud.video[i].name) is not null || VideoDamage(cloud, i, VideoPath(cloud.video[i].name!)) is not null)
                {
                    files++;
                }
            }
        }
        return files;
    }
}
