/*
 * Builds the agenda's row as a new object tree whenever the template registered under
 * AgendaItem.TemplatePath is requested. The builder leaves both labels empty and hands them to the
 * row's AgendaItem component, which is how their text is reached later.
 */
using Agenda;
using Platform;

namespace AppResources;

/// <summary>The agenda row "Agenda/AgendaItem": a card with an accent bar, the time span above and the event below.</summary>
public static class AgendaTemplates
{
    public const float RowHeight = 76f;

    public static void Register(Resources resources) => resources.RegisterTemplate(AgendaItem.TemplatePath, BuildRow);

    private static SceneObject BuildRow(SceneObject? parent)
    {
        var root = new SceneObject("AgendaItem", parent);
        root.AddComponent<WidgetRect>().SizeDelta = new System.Numerics.Vector2(0, RowHeight);
        var card = root.AddComponent<ImageWidget>();
        card.Colour = UiColours.Surface;
        card.CornerRadius = 6;
        root.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var row = root.AddComponent<AgendaItem>();

        var accent = WidgetFactory.Image(root, "Accent", UiColours.Primary);
        accent.Rect.Place(0, 0, 0, 0, 4, RowHeight);
        // Anchors the bar to the row's full height; the size delta's height then has to drop to 0,
        // since it is added to the anchored height.
        accent.Rect.AnchorMax = new System.Numerics.Vector2(0, 1);
        accent.Rect.SizeDelta = new System.Numerics.Vector2(4, 0);
        accent.CornerRadius = 2;
        accent.RaycastTarget = false;

        var time = WidgetFactory.Text(root, "Data", "", 14, bold: true, colour: UiColours.Primary);
        time.Rect.TopRow(10, 20, 20, 16);
        time.Wrap = false;
        var info = WidgetFactory.Text(root, "EventInfo", "", 18);
        // The time ends at 10 + 20 = 30, so starting at 34 leaves a gap of 4.
        info.Rect.Stretch(20, 34, 16, 8);
        info.VerticalAlignment = VerticalAlignment.Top;
        row.data = time;
        row.eventInfo = info;
        return root;
    }
}
