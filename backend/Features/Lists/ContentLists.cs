using System.Globalization;
using Backend.Features.Files;
using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Lists;

/// <summary>The "dataset", "videos" and "areas" lists in the app's text grammar.</summary>
internal static class ContentLists
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Each data set with its name, its version and, when the content folder holds its data file,
    /// "size": the bytes of that ".dat", so a device can tell a damaged copy from a good one.
    /// </summary>
    public static string Datasets(IReadOnlyList<DatasetRow> datasets, ContentFolder? folder = null) =>
        ReplyText.List(datasets.Select(d => ReplyText.Record(WithSize(
            [("name", d.Name), ("version", d.Version)],
            folder is null ? null : SizeOf(ContentFolder.Resolve(folder.Data, d.Name + ".dat", ".dat"))))));

    /// <summary>
    /// The bytes of the video files of a record (one per user type, named name + area + type),
    /// when every type's file is there with the same size; otherwise none (a device then only asks
    /// for a file that is present and not empty).
    /// </summary>
    public static long? VideoSize(VideoRow v, ContentFolder folder)
    {
        var sizes = UserRow.Types
            .Select(t => SizeOf(ContentFolder.Resolve(folder.Videos, v.Dataset_Name + v.Area_Number.ToString(Inv) + t + ".mp4", ".mp4")))
            .Distinct()
            .ToList();
        return sizes is [{ } one] ? one : null;
    }

    private static long? SizeOf(string? path) => path is not null && File.Exists(path) ? new FileInfo(path).Length : null;

    private static (string Key, string? Value)[] WithSize((string Key, string? Value)[] fields, long? size) =>
        size is { } bytes ? [.. fields, ("size", bytes.ToString(Inv))] : fields;

    /// <summary>
    /// The app pairs data set i with video i, so the list opens with one video per data set in the
    /// data sets' order (the one of area 0, or the lowest area it has). Then come the videos of
    /// every other area number, -1 included: the downloader fetches a file through the first entry
    /// whose name is the data set's and whose area_id is the device's area.
    /// </summary>
    public static IReadOnlyList<VideoRow> Ordered(IReadOnlyList<DatasetRow> datasets, IReadOnlyList<VideoRow> videos)
    {
        var first = new List<VideoRow>();
        foreach (var d in datasets)
        {
            var own = videos.Where(v => v.Dataset_Id == d.Id).ToList();
            var lead = own.FirstOrDefault(v => v.Area_Number == 0) ?? own.OrderBy(v => v.Area_Number).FirstOrDefault();
            if (lead is not null) first.Add(lead);
        }
        var rank = datasets.Select((d, i) => (d.Id, i)).ToDictionary(x => x.Id, x => x.i);
        var rest = videos.Except(first).OrderBy(v => v.Area_Number).ThenBy(v => rank.GetValueOrDefault(v.Dataset_Id, int.MaxValue));
        return [.. first.Select(lead => WithAreasVersion(lead, videos)), .. rest];
    }

    /// <summary>
    /// A device compares only the paired entry's version, whatever its area, so that label
    /// changes whenever any area's clip of the data set changes: the versions of all its
    /// areas, in area order (just the one version when there is one area).
    /// </summary>
    private static VideoRow WithAreasVersion(VideoRow lead, IReadOnlyList<VideoRow> videos)
    {
        var versions = videos.Where(v => v.Dataset_Id == lead.Dataset_Id).OrderBy(v => v.Area_Number).Select(v => v.Version);
        return new VideoRow
        {
            Id = lead.Id, Dataset_Id = lead.Dataset_Id, Dataset_Name = lead.Dataset_Name, Area_Number = lead.Area_Number,
            Version = string.Join("-", versions), Type = lead.Type, Angle = lead.Angle,
        };
    }

    public static string Videos(IReadOnlyList<VideoRow> ordered, ContentFolder? folder = null) =>
        ReplyText.List(ordered.Select(v => ReplyText.Record(WithSize(
            [
                ("id", v.Id.ToString(Inv)),
                ("name", v.Dataset_Name),
                ("version", v.Version),
                ("area_id", v.Area_Number.ToString(Inv)),
                ("dataset_id", v.Dataset_Id.ToString(Inv)),
                ("type", v.Type),
                ("angle", v.Angle.ToString(Inv)),
            ],
            folder is null ? null : VideoSize(v, folder)))));

    public static string Areas(IReadOnlyList<AreaRow> areas) =>
        ReplyText.List(areas.Select(a => ReplyText.Record(
            ("name", a.Name),
            ("min_pos", Position(a.Min_Lat, a.Min_Lon)),
            ("max_pos", Position(a.Max_Lat, a.Max_Lon)))));

    private static string Position(double lat, double lon) => lat.ToString("R", Inv) + ";" + lon.ToString("R", Inv);
}
