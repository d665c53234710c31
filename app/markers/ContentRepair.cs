using System.Globalization;
using System.Xml;
using Platform;
using static ARKIT.DatabaseManager;

namespace ARKIT;

/// <summary>
/// The files on the device are checked, not only the versions: a file that
/// is missing, empty, of another size than the back end lists, or a
/// description that is not well-formed XML is fetched again, since the
/// marker tracker would silently drop that marker. A data set the back end
/// renamed without a new version keeps its files, moved to the new name.
/// </summary>
public static class ContentRepair
{
    /// <summary>Why the file at <paramref name="path"/> must be fetched again, or null when it looks whole.</summary>
    public static string? Damage(string path, long? size, bool xml)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return "missing";
        }
        if (file.Length == 0)
        {
            return "empty";
        }
        if (size is { } bytes && file.Length != bytes)
        {
            return file.Length.ToString(CultureInfo.InvariantCulture) + " bytes where the back end lists " + bytes.ToString(CultureInfo.InvariantCulture);
        }
        if (xml && !WellFormed(path))
        {
            return "not well-formed XML";
        }
        return null;
    }

    private static bool WellFormed(string path)
    {
        try
        {
            using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            while (reader.Read())
            {
            }
            return true;
        }
        catch (Exception ex) when (ex is XmlException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Why a file of cloud data set x must be fetched although its version is known, or null.</summary>
    internal static string? DataSetDamage(ContentPaths paths, CloudVideosDatabase cloud, int x, string extension)
    {
        var set = cloud.data[x];
        if (ContentNames.Refusal(set.name) is not null)
        {
            return null; // refused, with its line, when it is fetched
        }
        return Damage(paths.DataSetPath(set.name!, extension), extension == ".dat" ? set.size : null, extension == ".xml");
    }

    /// <summary>Why the file of video x for the device's area must be fetched although it is there, or null.</summary>
    internal static string? VideoDamage(CloudVideosDatabase cloud, int x, string path)
    {
        var setName = x < cloud.data.Count ? cloud.data[x].name : cloud.video[x].name;
        var listed = cloud.video.Find(e => e.name == setName && e.area_id == ContentPaths.Area);
        return Damage(path, listed?.size, xml: false);
    }

    /// <summary>
    /// The back end renamed a data set (or its video) and kept its version:
    /// the files on the device move to the new name, so that only what is
    /// missing under it is fetched.
    /// </summary>
    internal static void FollowRenames(ContentPaths paths, Log log, XMLVideosDatabase local, CloudVideosDatabase cloud)
    {
        for (var i = 0; i < Math.Min(local.data.Count, cloud.data.Count); i++)
        {
            var (mine, theirs) = (local.data[i], cloud.data[i]);
            if (mine.name != theirs.name && string.Equals(mine.version, theirs.version, StringComparison.Ordinal)
                && ContentNames.Refusal(mine.name) is null && ContentNames.Refusal(theirs.name) is null)
            {
                MoveFile(log, paths.DataSetPath(mine.name!, ".dat"), paths.DataSetPath(theirs.name!, ".dat"));
                MoveFile(log, paths.DataSetPath(mine.name!, ".xml"), paths.DataSetPath(theirs.name!, ".xml"));
            }
        }
        for (var i = 0; i < Math.Min(local.video.Count, cloud.video.Count); i++)
        {
            var (mine, theirs) = (local.video[i], cloud.video[i]);
            if (mine.name != theirs.name && string.Equals(mine.version, theirs.version, StringComparison.Ordinal)
                && ContentNames.Refusal(mine.name) is null && ContentNames.Refusal(theirs.name) is null)
            {
                MoveFile(log, paths.VideoPath(mine.name!), paths.VideoPath(theirs.name!));
            }
        }
    }

    private static void MoveFile(Log log, string from, string to)
    {
        if (!File.Exists(from) || File.Exists(to))
        {
            return;
        }
        try
        {
            File.Move(from, to);
            log.Info("Renamed on the back end: " + from + " moved to " + to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning("Renamed on the back end, but " + from + " could not be moved: " + ex.Message);
        }
    }
}
