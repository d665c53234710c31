using System.Numerics;
using Platform;

namespace AppResources;

/// <summary>
/// Places the active children of its object in rows of equal cells, left to
/// right and top to bottom, and grows its own height to hold them (the
/// content of a scroll view).
/// </summary>
public sealed class BadgeGrid : Component
{
    public int columns = 3;

    public float cellHeight = 168f;

    public float spacing = 16f;

    public float padding = 0f;

    protected override void EveryFrame() => Arrange();

    public void Arrange()
    {
        var rect = GetComponent<WidgetRect>();
        if (rect is null)
        {
            return;
        }
        var width = rect.Size.X - 2 * padding;
        var cellWidth = (width - (columns - 1) * spacing) / columns;
        var index = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<WidgetRect>() is not { } cell)
            {
                continue;
            }
            var column = index % columns;
            var row = index / columns;
            cell.Place(0, 0, padding + column * (cellWidth + spacing), padding + row * (cellHeight + spacing), cellWidth, cellHeight);
            index++;
        }
        var rows = (index + columns - 1) / columns;
        var height = rows == 0 ? 0 : rows * cellHeight + (rows - 1) * spacing + 2 * padding;
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }
}
