using System.Globalization;
using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// Where the marker content lives on the device: a data set's picture and
/// description, and a video's file, named after the video, the device's area
/// and the user's type, all in the data folder. Names the back end sends are
/// used only when they are plain file names.
/// </summary>
internal sealed class ContentPaths(Engine engine)
{
    public string Folder => engine.DataFolder;

    /// <summary>The device's area, or -1 while it is not known.</summary>
    public static int Area => GeoLocalization.instance is { } geo ? geo.myArea : -1;

    public static string UserType => ProfileManager.instance?.profile.userType ?? "";

    public string VideoPath(string name) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}{2}{3}.mp4", Folder, name, Area.ToString(CultureInfo.InvariantCulture), UserType);

    public string DataSetPath(string name, string extension) =>
        string.Format(CultureInfo.InvariantCulture, "{0}/{1}" + extension, Folder, name);

    /// <summary>The file of local video entry x, or null when there is no such entry or its name is not a plain file name.</summary>
    public string? LocalVideoPath(int x)
    {
        var videos = DatabaseManager.instance?.localDB.video;
        if (videos is null || x < 0 || x >= videos.Count)
        {
            return null;
        }
        return ContentNames.Refusal(videos[x].name) is null ? VideoPath(videos[x].name!) : null;
    }

    /// <summary>The file of a video, or null (and an error line) when the back end's name is not a plain file name.</summary>
    public string? SafeVideoPath(int x, string? name)
    {
        if (ContentNames.Refusal(name) is { } why)
        {
            engine.Log.Error("Video " + x.ToString(CultureInfo.InvariantCulture) + " refused: " + why);
            return null;
        }
        return VideoPath(name!);
    }
}
