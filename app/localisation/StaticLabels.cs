using Platform;

namespace AppLanguage;

/// <summary>
/// Puts a language marker on every fixed label of a scene that the
/// dictionary knows by its Portuguese text (code "label." + the text), so a
/// screen's own words follow the language without each builder naming
/// codes. Texts that change while the app runs (notices, replies, names)
/// are never the text a label was built with, so they stay as given.
/// </summary>
public static class StaticLabels
{
    public const string Prefix = "label.";

    /// <summary>Marks the scene's labels that have no marker yet.</summary>
    public static void Attach(Scene scene)
    {
        var known = LanguageManager.Codes();
        if (known.Count == 0)
        {
            return;
        }
        foreach (var root in scene.Roots)
        {
            foreach (var text in root.GetComponentsInChildren<TextWidget>(includeInactive: true))
            {
                if (text.Text.Length > 0 && known.Contains(Prefix + text.Text) && text.GetComponent<LanguageMarker>() is null)
                {
                    LanguageMarker.Attach(text, Prefix + text.Text);
                }
            }
        }
    }
}
