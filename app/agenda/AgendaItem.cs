using Platform;

namespace Agenda;

/// <summary>The component of one agenda row: where its time span and its description are shown.</summary>
public class AgendaItem : Component
{
    public const string TemplatePath = "Agenda/AgendaItem";

    public TextWidget? data;

    public TextWidget? eventInfo;
}
