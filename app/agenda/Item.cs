using System.Numerics;
using Platform;

namespace Agenda;

/// <summary>One event of the agenda: its description and time span, and the row made for it.</summary>
public class Item
{
    public string eventInfo = "";

    /// <summary>x: start, y: end, each as hours.minutes (14.30 is 14:30).</summary>
    public Vector2 data;

    public TextWidget? dataText;

    public TextWidget? eventText;

    public SceneObject? eventItem;

    public AgendaItem? agendaItem;

    public Item()
    {
    }

    public Item(float start, float end, string info)
    {
        data = new Vector2(start, end);
        eventInfo = info;
    }
}
