using Platform;

namespace AppLanguage;

/// <summary>Changes the current language and re-renders every marker and swapper in the loaded scenes, inactive ones too.</summary>
public static class LanguageSwitch
{
    public static void Apply(int language)
    {
        LanguageManager.currentLanguage = language;
        var engine = Engine.Current;
        foreach (var marker in engine.FindAll<LanguageMarker>(includeInactive: true))
        {
            marker.ChangeByLanguage();
        }
        foreach (var swapper in engine.FindAll<LanguageImageSwapper>(includeInactive: true))
        {
            swapper.ChangeByLanguage();
        }
    }
}
