using System.Numerics;
using AppLanguage;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The settings row that saves a picture of the screen in the app's data
/// folder (at the screen's own size) and opens that folder.
/// </summary>
internal static class ScreenshotSection
{
    public const string NotSaved = "A captura de tela não pôde ser salva.";

    public const string SavedCode = "nav36.screenshot.saved";

    public const string Saved = "Captura de tela salva em {0}.";

    public static void Build(SettingsPage page)
    {
        page.Section("ScreenshotHeading", "settings.screenshot", "Captura de tela");
        page.Caption("ScreenshotHint", "settings.screenshot.hint", "Salva uma imagem desta tela na pasta de dados do app e abre a pasta.");
        var print = new SceneObject("Print").AddComponent<Print>();
        print.nativeSize = true;
        print.onFailed = () => Connectivity.NoticeBoard.Of(print.Engine).DisplayWarning(NotSaved, 5);
        print.onSaved = path => Connectivity.NoticeBoard.Of(print.Engine).DisplaySign(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, Wording.Of(SavedCode, Saved), path), 6);
        var button = WidgetFactory.Button(page.List, "ScreenshotButton", "Salvar captura de tela", print.GenerateScreenshot);
        button.Rect.SizeDelta = new Vector2(0, 48);
        LanguageMarker.Attach(button.GetComponentInChildren<TextWidget>()!, "settings.screenshot.button");
    }
}
