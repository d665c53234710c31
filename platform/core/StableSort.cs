namespace Platform;

/// <summary>
/// Sorts a short list in place, keeping equal items in the order they came
/// (tree order, for the drawing lists), without allocating: an insertion sort,
/// which the per-frame lists of canvases, cameras and visuals are short enough for.
/// </summary>
public static class StableSort
{
    public static void InPlace<T>(List<T> items, Comparison<T> compare)
    {
        for (var i = 1; i < items.Count; i++)
        {
            var item = items[i];
            var j = i - 1;
            while (j >= 0 && compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }
}
