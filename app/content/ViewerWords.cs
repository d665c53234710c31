using AppLanguage;

namespace AppContent;

/// <summary>
/// The viewer's words that change while it runs (a fixed label follows the language by itself): each
/// is the dictionary's text for its code in the current language, Portuguese when it has none.
/// </summary>
public static class ViewerWords
{
    public static string Play => Say("viewer.play", "Tocar");

    public static string Pause => Say("viewer.pause", "Pausar");

    public static string Mute => Say("viewer.mute", "Som");

    public static string Unmute => Say("viewer.unmute", "Mudo");

    private static string Say(string code, string portuguese) => LanguageManager.TryTranslate(code, out var text) && text.Length > 0 ? text : portuguese;
}
