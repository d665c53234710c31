using System.Collections;
using System.Globalization;
using System.Xml;
using System.Xml.Serialization;
using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// The record of which marker content the device holds (<see cref="localDB"/>,
/// kept in "version.xml" in the data folder) and of what the back end lists
/// now (<see cref="cloudDB"/>, fetched by <see cref="ReadDB"/>). Both lists of a
/// database are read side by side by position: video i is the video of data
/// set i.
/// </summary>
public partial class DatabaseManager : Component
{
    public const string VersionFileName = "version.xml";
    public const string CloudFileName = "newversion.xml";

    public static DatabaseManager? instance
    {
        get => SharedInstance.Remembered<DatabaseManager>();
        set => SharedInstance.Remembered<DatabaseManager>() = value;
    }

    /// <summary><paramref name="engine"/>'s shared instance, as <see cref="instance"/> gives the current engine's (the one created last).</summary>
    public static DatabaseManager? Of(Engine engine) => SharedInstance.Remembered<DatabaseManager>(engine);

    public XMLVideosDatabase localDB = new();

    public CloudVideosDatabase cloudDB = new();

    /// <summary>Why the last <see cref="ReadDB"/> gave no usable lists; null while none failed.</summary>
    public string? CloudError { get; private set; }

    /// <summary>Whether the last <see cref="ReadDB"/> has finished, with lists or with <see cref="CloudError"/>.</summary>
    public bool CloudRead { get; private set; }

    protected override void Created() => instance = this;

    public string VersionFilePath => Path.Combine(Engine.DataFolder, VersionFileName);

    /// <summary>Writes the local database to the version file (whole, or not at all).</summary>
    public void SaveXML() => XmlFile.Write(VersionFilePath, localDB);

    /// <summary>
    /// The synchronisation's entry: loads the version file (a missing one
    /// leaves the local lists as they are; one that cannot be read is logged
    /// and counts as empty, so everything is fetched again) and starts
    /// <see cref="Downloader.UpdateData"/> on the shared downloader. Ignored
    /// while a synchronisation runs: two passes would append to the same lists.
    /// </summary>
    public void LoadXML()
    {
        var downloader = Downloader.instance;
        if (downloader is { IsSynchronising: true })
        {
            Log.Info("Synchronisation already running: LoadXML ignored");
            return;
        }
        if (!ReadVersionFile())
        {
            Log.Info("Não há nada para ser carregado");
        }
        if (downloader is null)
        {
            Log.Error("No downloader in the loaded scenes: nothing synchronised");
            return;
        }
        downloader.StartTask(downloader.UpdateData());
    }

    /// <summary>
    /// Replaces the local database with the version file's content (one that
    /// cannot be read is logged and counts as empty); false, and the local
    /// database as it was, when there is no version file.
    /// </summary>
    public bool ReadVersionFile()
    {
        if (!File.Exists(VersionFilePath))
        {
            return false;
        }
        localDB = new XMLVideosDatabase();
        try
        {
            localDB = XmlFile.Read<XMLVideosDatabase>(VersionFilePath);
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException or System.Xml.XmlException)
        {
            Log.Error("The version file could not be read, so everything is fetched again: " + (ex.InnerException ?? ex).Message);
            localDB = new XMLVideosDatabase();
        }
        return true;
    }

    /// <summary>Replaces the cloud database with the content of "newversion.xml" in the data folder.</summary>
    public void ReadInfo()
    {
        cloudDB = new CloudVideosDatabase();
        var path = Engine.DataFolder + "/" + CloudFileName;
        cloudDB = XmlFile.Read<CloudVideosDatabase>(path);
    }

    /// <summary>
    /// Fills the cloud database from the back end's "dataset" and "videos"
    /// lists. A list that failed or holds an incomplete record fails the whole
    /// read (skipping a record would shift every later position): the cloud
    /// lists are then left empty and <see cref="CloudError"/> says why.
    /// </summary>
    public IEnumerator ReadDB()
    {
        cloudDB = new CloudVideosDatabase();
        CloudError = null;
        CloudRead = false;
        var fresh = new CloudVideosDatabase();

        var setsRequest = Connectivity.Connectivity.ConnectToDBArray("", "get", "dataset", true);
        StartTask(setsRequest);
        yield return Wait.Until(() => setsRequest.IsDone);
        if (!TryReadList(setsRequest, out var sets) || !TryFill(sets, fresh.data, ToDataVersion, "dataset"))
        {
            Fail(CloudError ?? "the data-set list did not arrive");
            yield break;
        }

        var videosRequest = Connectivity.Connectivity.ConnectToDBArray("", "get", "videos", true);
        StartTask(videosRequest);
        yield return Wait.Until(() => videosRequest.IsDone);
        if (!TryReadList(videosRequest, out var videos))
        {
            Fail("the video list did not arrive");
            yield break;
        }
        for (var k = 0; k < videos.Count; k++)
        {
            Log.Info("Setting Video Data ID: " + k.ToString(CultureInfo.InvariantCulture));
            if (ToVideoVersion(videos[k]) is not { } video)
            {
                Fail($"video record {k} is incomplete");
                yield break;
            }
            fresh.video.Add(video);
        }
        cloudDB = fresh;
        CloudRead = true;
    }

    private void Fail(string why)
    {
        CloudError = why;
        cloudDB = new CloudVideosDatabase();
        CloudRead = true;
    }

    // Only this request's own records count: a reply that did not parse files
    // nothing, and the list filed before it must not be read as this one.
    private static bool TryReadList(BackendRequest request, out List<Dictionary<string, string>> records)
    {
        records = [];
        if (!request.GotInfo || request.Records is not { } list)
        {
            return false;
        }
        records = list.data;
        return true;
    }

    private bool TryFill<T>(List<Dictionary<string, string>> records, List<T> into, Func<Dictionary<string, string>, T?> read, string script) where T : class
    {
        for (var i = 0; i < records.Count; i++)
        {
            if (read(records[i]) is not { } item)
            {
                CloudError = $"{script} record {i} is incomplete";
                return false;
            }
            into.Add(item);
        }
        return true;
    }

    private static DataVersion? ToDataVersion(Dictionary<string, string> r) =>
        r.TryGetValue("name", out var name) && r.TryGetValue("version", out var version)
            ? new DataVersion { name = name, version = version, size = Size(r) }
            : null;

    private static VideoVersion? ToVideoVersion(Dictionary<string, string> r)
    {
        if (!r.TryGetValue("name", out var name) || !r.TryGetValue("version", out var version) || !r.TryGetValue("type", out var type)
            || !Int(r, "id", out var id) || !Int(r, "area_id", out var area) || !Int(r, "dataset_id", out var dataset) || !Int(r, "angle", out var angle))
        {
            return null;
        }
        return new VideoVersion { name = name, id = id, version = version, area_id = area, dataset_id = dataset, type = type, angle = angle, size = Size(r) };
    }

    // Optional: a back end that does not list sizes, or lists one that is no byte count, gives none.
    private static long? Size(Dictionary<string, string> r) =>
        r.TryGetValue("size", out var text) && long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) ? bytes : null;

    private static bool Int(Dictionary<string, string> r, string field, out int value)
    {
        value = 0;
        return r.TryGetValue(field, out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
