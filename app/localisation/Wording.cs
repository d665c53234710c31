namespace AppLanguage;

/// <summary>Texts that a screen writes while it runs (outcomes, scores), in the current language.</summary>
public static class Wording
{
    /// <summary>The dictionary's text for <paramref name="code"/>; <paramref name="portuguese"/> when there is none.</summary>
    public static string Of(string code, string portuguese) =>
        LanguageManager.TryTranslate(code, out var text) && text.Length > 0 ? text : portuguese;
}
