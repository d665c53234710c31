using System.Numerics;
using Platform;

namespace AppScenes;

/// <summary>
/// The home's entries to the app's other features: tiles two to a row in a
/// list that scrolls when there are more than fit. The list reaches into the
/// right margin and keeps the tiles out of it, so a scroll bar, when one is
/// drawn, runs beside the tiles and never over them.
/// </summary>
internal sealed class HomeTiles
{
    private const float TileHeight = 48f;

    /// <summary>Room at the right of the tiles for the list's scroll bar.</summary>
    private const float BarLane = 12f;

    private readonly SceneObject _content;
    private SceneObject? _row;
    private int _inRow;

    private HomeTiles(SceneObject content) => _content = content;

    public static HomeTiles Build(SceneObject panel, float top)
    {
        var list = WidgetFactory.ScrollView(panel, "Entries", spacing: 8);
        list.Rect.Stretch(24, top, 24 - BarLane, 24);
        list.Content!.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(0, 0, BarLane, 0);
        return new HomeTiles(list.Content!.SceneObject);
    }

    /// <summary>Adds a tile that calls <paramref name="open"/>; its object is named <paramref name="name"/>.</summary>
    public ButtonWidget Add(string name, string label, Action open) =>
        Place(WidgetFactory.Button(NextRow(), name, label, open));

    /// <summary>
    /// Takes in the entry buttons that a feature's own builder put under
    /// <paramref name="source"/> (one button per entry), as tiles in order.
    /// </summary>
    public void AdoptFrom(SceneObject source)
    {
        // Entries may come grouped in rows of their own: every button below becomes a tile.
        foreach (var button in source.GetComponentsInChildren<ButtonWidget>(includeInactive: true).ToList())
        {
            button.SceneObject.SetParent(NextRow(), keepWorldPosition: false);
            Place(button);
        }
        source.DestroyNow();
    }

    private SceneObject NextRow()
    {
        if (_row is null || _inRow == 2)
        {
            _row = new SceneObject("EntryRow", _content);
            _row.AddComponent<WidgetRect>().SizeDelta = new Vector2(0, TileHeight);
            _inRow = 0;
        }
        return _row;
    }

    private ButtonWidget Place(ButtonWidget tile)
    {
        tile.Rect.AnchorMin = new Vector2(_inRow * 0.5f, 0);
        tile.Rect.AnchorMax = new Vector2(_inRow * 0.5f + 0.5f, 1);
        tile.Rect.Pivot = new Vector2(0.5f, 0.5f);
        tile.Rect.SizeDelta = new Vector2(-8, 0);
        tile.Rect.AnchoredPosition = new Vector2(_inRow == 0 ? -4 : 4, 0);
        tile.Colours = new ColourBlock
        {
            Normal = UiColours.Surface,
            Highlighted = UiColours.Lighten(UiColours.Primary, 0.92f),
            Pressed = UiColours.Lighten(UiColours.Primary, 0.82f),
            Disabled = UiColours.Background,
        };
        tile.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var text = tile.SceneObject.FindChild("Text")!.GetComponent<TextWidget>()!;
        text.Colour = UiColours.Primary;
        _inRow++;
        return tile;
    }
}
