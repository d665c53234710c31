/*
 * Registers a builder under the path `VideoItem` declares, so catalogue cards are made from code
 * on request. Each build assembles the card's widgets, hands the ones that vary per video to a
 * `VideoItem` component, and routes the button's click to that component's `SelectThis`. Title,
 * date and duration start empty.
 */
using System.Numerics;
using AppContent;
using Platform;

namespace AppScenes;

/// <summary>
/// The catalogue entry created for each 360 video: a card that can be
/// tapped, with the title on top and the date and duration below it.
/// </summary>
public static class VideoItemTemplate
{
    public const float Height = 84f;

    public static void Register(Resources resources) => resources.RegisterTemplate(VideoItem.TemplatePath, Build);

    private static SceneObject Build(SceneObject? parent)
    {
        var obj = new SceneObject("VideoItem", parent);
        obj.AddComponent<WidgetRect>().SizeDelta = new Vector2(0, Height);
        var card = obj.AddComponent<ImageWidget>();
        card.CornerRadius = 6;
        obj.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var button = obj.AddComponent<ButtonWidget>();
        // The button tints the card image itself, so the whole background answers to a press.
        button.TargetGraphic = card;
        button.Colours = new ColourBlock
        {
            Normal = UiColours.Surface,
            Highlighted = UiColours.Lighten(UiColours.Primary, 0.92f),
            Pressed = UiColours.Lighten(UiColours.Primary, 0.82f),
        };

        // The clip's picture (2:1, as the panorama), the "360" mark on the primary colour until it comes.
        var badge = WidgetFactory.Image(obj, "Thumbnail", UiColours.Primary);
        // The picture ends at 12 + 112 = 124, so the texts' left inset of 136 leaves a 12-unit
        // gap; change them together.
        badge.Rect.Place(0, 0.5f, 12, 0, 112, 56);
        badge.Rect.Pivot = new Vector2(0, 0.5f);
        badge.CornerRadius = 6;
        // Lets a tap on the picture reach the card's button beneath.
        badge.RaycastTarget = false;
        var mark = WidgetFactory.Text(badge.SceneObject, "Mark", "360", 14, bold: true, HorizontalAlignment.Centre, Colour.White);
        mark.Rect.Stretch();

        var item = obj.AddComponent<VideoItem>();
        item.thumbnail = badge;
        item.thumbnailMark = mark.SceneObject;
        item.title = WidgetFactory.Text(obj, "Title", "", 20, bold: true);
        item.title.Wrap = false;
        item.title.Rect.TopRow(12, 30, 136, 16);
        item.date = WidgetFactory.Text(obj, "Date", "", 14, colour: UiColours.TextSecondary);
        item.date.Rect.TopRow(46, 24, 136, 16);
        item.duration = WidgetFactory.Text(obj, "Duration", "", 14, alignment: HorizontalAlignment.Right, colour: UiColours.TextSecondary);
        // Same row as the date, told apart only by alignment: date left, duration right. The row
        // ends at 46 + 24 = 70, inside the card's 84.
        item.duration.Rect.TopRow(46, 24, 136, 16);
        button.Clicked.AddListener(item.SelectThis);
        return obj;
    }
}
