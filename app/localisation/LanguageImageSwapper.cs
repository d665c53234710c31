using Platform;

namespace AppLanguage;

/// <summary>
/// Shows the picture of the current language in the image widget of its own
/// object: once when created, and again on each <see cref="ChangeByLanguage"/>.
/// A language without a picture keeps the one shown.
/// </summary>
public class LanguageImageSwapper : Component
{
    public List<Picture?> sprites = new();

    private ImageWidget? myImage;

    protected override void Created()
    {
        myImage = GetComponent<ImageWidget>();
        ChangeByLanguage();
    }

    public void ChangeByLanguage()
    {
        myImage ??= GetComponent<ImageWidget>();
        if (myImage is null)
        {
            Log.Warning("The language picture on " + Name + " has no image widget.");
            return;
        }
        var language = LanguageManager.currentLanguage;
        if (language < 0 || language >= sprites.Count || sprites[language] is null)
        {
            Log.Warning("The language picture on " + Name + " has none for language " + language + "; the one shown stays.");
            return;
        }
        myImage.Picture = sprites[language];
    }
}
