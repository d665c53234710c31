using System.Collections.Immutable;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>The home screen's entries to the badge, agenda, feature and information screens, as list rows.</summary>
public static class EngagementEntries
{
    public static readonly ImmutableArray<(string Label, string Scene)> Entries =
    [
        ("Conquistas", BadgesScene.Name),
        ("Agenda", AgendaScene.Name),
        ("Novidades", FeaturesScene.Name),
        ("Receitas", InformationScene.Name),
    ];

    /// <summary>Adds one 48-high button per screen under <paramref name="list"/> (a list's content).</summary>
    public static void AddTo(SceneObject list)
    {
        foreach (var (label, scene) in Entries)
        {
            var button = WidgetFactory.Button(list, label + "Entry", label, () => SceneChanger.LoadScene(scene, "Carregando", label));
            button.Rect.SizeDelta = new System.Numerics.Vector2(0, 48);
        }
    }
}
