/*
 * Builds the plain-text count of views, and holds the area lookup that ViewChart also uses, so
 * that report and chart assign a view to the same area.
 */
using System.Text;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>Views per video and per area. A view's area is the first area whose rectangle holds its position, as on the device.</summary>
internal static class ViewReport
{
    public static string Build(IReadOnlyList<DatasetRow> datasets, IReadOnlyList<VideoRow> videos, IReadOnlyList<AreaRow> areas, IReadOnlyList<ViewRow> views)
    {
        var sb = new StringBuilder("Views per video\n");
        // Only videos with views get a line, in id order; one missing from the list is shown as
        // unknown.
        foreach (var group in views.GroupBy(v => v.Video_Id).OrderBy(g => g.Key))
        {
            var video = videos.FirstOrDefault(v => v.Id == group.Key);
            var label = video is null ? "(unknown)" : $"{video.Dataset_Name} area {video.Area_Number}";
            sb.Append($"  video {group.Key} {label}: {group.Count()}\n");
        }
        sb.Append("Views per area\n");
        var perArea = views.GroupBy(v => AreaOf(areas, v.Latitude, v.Longitude)).ToDictionary(g => g.Key, g => g.Count());
        // Starts at -1, the key for views outside the areas. Areas without views are listed too,
        // with 0.
        for (var i = -1; i < areas.Count; i++)
        {
            var name = i < 0 ? "(no area)" : areas[i].Name;
            sb.Append($"  area {i} {name}: {perArea.GetValueOrDefault(i)}\n");
        }
        sb.Append($"Total: {views.Count}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Returns an index into areas, or -1. Where rectangles overlap the earlier one wins, so the
    /// list's order matters.
    /// </summary>
    public static int AreaOf(IReadOnlyList<AreaRow> areas, double lat, double lon)
    {
        for (var i = 0; i < areas.Count; i++)
            if (areas[i].Contains(lat, lon)) return i;
        return -1;
    }
}
