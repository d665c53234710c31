using Platform;

namespace AppLanguage;

/// <summary>
/// Shows the dictionary text of <see cref="code"/> in the text widget of its
/// own object: once when created, and again on each <see cref="ChangeByLanguage"/>.
/// While no dictionary can be loaded the widget keeps the text it had.
/// </summary>
public class LanguageMarker : Component
{
    private TextWidget? myText;

    public string code = "";

    protected override void Created()
    {
        myText = GetComponent<TextWidget>();
        ChangeByLanguage();
    }

    public void ChangeByLanguage()
    {
        myText ??= GetComponent<TextWidget>();
        if (myText is null)
        {
            Log.Warning("The language marker on " + Name + " has no text widget to show " + code + " in.");
            return;
        }
        if (LanguageManager.TryTranslate(code, out var text))
        {
            myText.Text = text;
        }
    }

    /// <summary>Puts a marker for <paramref name="code"/> on the text's object; the text shows the translation at once.</summary>
    public static LanguageMarker Attach(TextWidget text, string code) =>
        (LanguageMarker)text.SceneObject.AddComponent(new LanguageMarker { code = code });
}
