using System.Globalization;
using AppLanguage;

namespace AppScenes;

/// <summary>
/// Our own notice and message texts in the current language: the dictionary's
/// text for the code, or the Portuguese given here when the dictionary lacks
/// it (or none loads), so a notice never shows empty.
/// </summary>
public static class UserTexts
{
    public static string Of(string code, string portuguese) =>
        LanguageManager.TryTranslate(code, out var text) && text.Length > 0 ? text : portuguese;

    /// <summary>As <see cref="Of"/>, with the arguments put into the text's {0}, {1}.</summary>
    public static string Format(string code, string portuguese, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, Of(code, portuguese), args);

    /// <summary>The sign that greets a user who logged in.</summary>
    public static string Welcome(string name) => Format("msg.welcome", "Seja bem-vindo, {0}.", name);

    /// <summary>A form field's caption as the user reads it (its label's code), for the messages that name it.</summary>
    public static string Caption(string caption) => Of(StaticLabels.Prefix + caption, caption);
}
