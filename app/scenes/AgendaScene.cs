using Agenda;
using Platform;
using AgendaList = Agenda.Agenda;

namespace AppScenes;

/// <summary>The agenda screen: the programme of one day of an event, one row per session.</summary>
public static class AgendaScene
{
    public const string Name = "Agenda";

    /// <summary>The day of the programme.</summary>
    public static readonly DateOnly Day = new(2027, 3, 14);

    /// <summary>
    /// Times are written as hour.minutes, not as decimal hours: 8.3f is 8:30 and 9.45f is 9:45.
    /// Sessions are in order and each starts when the one before ends, so moving one boundary means
    /// changing two entries.
    /// </summary>
    public static IReadOnlyList<Item> Programme() =>
    [
        new(8.3f, 9f, "Credenciamento e café de boas-vindas"),
        new(9f, 9.45f, "Abertura: um ano de vídeos em 360°"),
        new(9.45f, 10.3f, "Palestra: como apresentar o catálogo ao cliente"),
        new(10.3f, 10.45f, "Intervalo"),
        new(10.45f, 12f, "Oficina: criando e imprimindo marcas"),
        new(12f, 13.3f, "Almoço no restaurante do centro de convenções"),
        new(13.3f, 14.3f, "Painel: consultores contam suas experiências"),
        new(14.3f, 15.15f, "Quiz ao vivo com prêmios"),
        new(15.15f, 16f, "Demonstração dos óculos de realidade virtual"),
        new(16f, 16.3f, "Encerramento e entrega das conquistas"),
    ];

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("AgendaCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        TitleBar.Build(root, "Agenda", Navigation.Home);

        var y = ListHeading.Build(root, EventDay.Heading(Day), "Encontro de Consultores · Auditório principal");

        var list = WidgetFactory.ScrollView(root, "AgendaList", spacing: 8);
        list.Rect.Stretch(24, y, 24, 24);
        // The lower arrow sits in the margin under the list, never over the last row in view.
        ScrollMarkers.Attach(list, lowerOutside: true);
        var agenda = new SceneObject("Agenda", root).AddComponent<AgendaList>();
        agenda.layoutGroup = list.Content!.Transform;
        agenda.eventos.AddRange(Programme());
    }
}
