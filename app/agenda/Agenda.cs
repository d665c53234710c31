using System.Globalization;
using Platform;

namespace Agenda;

/// <summary>The agenda list: one row per event, made from the row template when the screen starts.</summary>
public class Agenda : Component
{
    public List<Item> eventos = new();

    /// <summary>Where the rows are created.</summary>
    public Transform? layoutGroup;

    protected override void BeforeFirstFrame() => CreateAgenda();

    /// <summary>Adds one row per event, in order; rows made before stay.</summary>
    public void CreateAgenda()
    {
        var parent = (layoutGroup ?? Transform).SceneObject;
        foreach (var item in eventos)
        {
            var template = Engine.Resources.Load<Template>(AgendaItem.TemplatePath)
                ?? throw new InvalidOperationException($"Agenda row template '{AgendaItem.TemplatePath}' not found.");
            item.eventItem = template.Instantiate(parent);
            item.agendaItem = item.eventItem.GetComponent<AgendaItem>()
                ?? throw new InvalidOperationException($"Agenda row template '{AgendaItem.TemplatePath}' has no AgendaItem on its root.");
            item.dataText = item.agendaItem.data;
            item.eventText = item.agendaItem.eventInfo;
            if (item.dataText is not null)
            {
                item.dataText.Text = TimeText(item.data.X) + " - " + TimeText(item.data.Y);
            }
            if (item.eventText is not null)
            {
                item.eventText.Text = item.eventInfo;
            }
        }
    }

    /// <summary>
    /// A time given as hours.minutes, as "{0}:{1:00}": the whole hours, then
    /// the two digits after the point read as minutes (so 15.5 is 15:50),
    /// worked out in single precision.
    /// </summary>
    public static string TimeText(float time)
    {
        var hours = (int)time * 60 / 60;
        var minutes = time * 100f % 100f;
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", hours, minutes);
    }
}
