using System.Collections.Immutable;
using AppLanguage;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The settings screen ("Configurações"): a scrolling list of sections, each
/// built by one entry of <see cref="Sections"/> on the shared
/// <see cref="SettingsPage"/>. A feature with settings of its own adds its
/// builder to that list.
/// </summary>
public static class SettingsScene
{
    public const string Name = "Settings";

    private const float TitleHeight = 56f;

    /// <summary>The sections, top to bottom. Add a line here for a new section.</summary>
    private static readonly ImmutableArray<Action<SettingsPage>> Sections =
    [
        LanguageSection,
        ServerSection.Build,
        ContentSection.Build,
        LocationSection.Build,
        CameraSection.Build,
        RememberedEmailSection.Build,
        ScreenshotSection.Build,
    ];

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("SettingsCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        TitleBar.Build(root, "Configurações", () => SceneChanger.LoadScene(MainScene.Name, "Voltando", "Início"));
        LanguageMarker.Attach(root.FindChild("TitleBar")!.FindChild("Title")!.GetComponent<TextWidget>()!, "settings.title");

        var list = WidgetFactory.ScrollView(root, "SettingsList", spacing: 8);
        list.Rect.Stretch(24, TitleHeight + 8, 24, 24);
        var page = new SettingsPage(list.Content!.SceneObject);
        foreach (var section in Sections)
        {
            section(page);
        }
    }

    /// <summary>The language of the app's texts: applied at once to every screen built, not kept for the next run.</summary>
    private static void LanguageSection(SettingsPage page)
    {
        page.Section("LanguageHeading", "settings.language", "Idioma");
        page.Caption("LanguageHint", "settings.language.hint", "Os textos das telas mudam na hora. Avisos e mensagens do servidor continuam em português.");
        page.Choice("LanguageChoice", ["Português", "English"], LanguageManager.currentLanguage, LanguageSwitch.Apply);
    }
}
