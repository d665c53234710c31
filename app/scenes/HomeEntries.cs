using System.Numerics;
using AppLanguage;
using Platform;

namespace AppScenes;

/// <summary>The home screen's ways to the settings and the quiz: one row of a list, two buttons side by side.</summary>
public static class HomeEntries
{
    private const float Gap = 8f;

    public static void AddTo(SceneObject list)
    {
        var row = WidgetFactory.Panel(list, "SettingsAndQuizRow", 0, 48);
        Entry(row.SceneObject, "SettingsEntry", "home.settings", "Configurações", 0f, 0.5f,
            () => Navigation.Open(SettingsScene.Name));
        Entry(row.SceneObject, "QuizEntry", "home.quiz", "Quiz", 0.5f, 1f,
            () => Navigation.Open(QuizScene.Name));
    }

    private static void Entry(SceneObject row, string name, string code, string label, float from, float to, Action open)
    {
        var button = WidgetFactory.Button(row, name, label, open);
        var rect = button.Rect;
        rect.AnchorMin = new Vector2(from, 0);
        rect.AnchorMax = new Vector2(to, 1);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // Half the gap on the inner side of each button.
        rect.SizeDelta = new Vector2(-Gap / 2f, 0);
        rect.AnchoredPosition = new Vector2(from == 0f ? -Gap / 4f : Gap / 4f, 0);
        LanguageMarker.Attach(button.GetComponentInChildren<TextWidget>()!, code);
    }
}
