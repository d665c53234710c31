using AppLanguage;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>The home screen's ways to the settings and the quiz, as two cards of a list.</summary>
public static class HomeEntries
{
    public static void AddTo(SceneObject list)
    {
        Entry(list, "SettingsEntry", "home.settings", "Configurações", () => SceneChanger.LoadScene(SettingsScene.Name, "Carregando", "Configurações"));
        Entry(list, "QuizEntry", "home.quiz", "Quiz", () => SceneChanger.LoadScene(QuizScene.Name, "Carregando", "Quiz"));
    }

    private static void Entry(SceneObject list, string name, string code, string label, Action open)
    {
        var button = WidgetFactory.Button(list, name, label, open);
        button.Rect.SizeDelta = new System.Numerics.Vector2(0, 48);
        LanguageMarker.Attach(button.GetComponentInChildren<TextWidget>()!, code);
    }
}
