using Platform;

namespace AppLanguage;

/// <summary>
/// The app's texts by code in the current language. The packaged dictionary
/// loads on the first lookup and stays; a language is an index into each
/// entry's translations. Switching language is setting
/// <see cref="currentLanguage"/> and re-rendering the markers
/// (<see cref="LanguageSwitch"/>); the index is not remembered between runs.
/// </summary>
public static class LanguageManager
{
    public static int currentLanguage { get => Kept.currentLanguage; set => Kept.currentLanguage = value; }

    private const string dataFolder = "Translations/XML/";

    private static LanguageDictionary? langDictionary { get => Kept.langDictionary; set => Kept.langDictionary = value; }

    private static Dictionary<string, List<string>>? dictio { get => Kept.dictio; set => Kept.dictio = value; }

    // A load that failed is not retried within the same frame of the same
    // engine, so a scene full of markers reports a missing dictionary once
    // and a later lookup still loads again.
    private static (Engine Engine, long Frame)? failedLoad { get => Kept.failedLoad; set => Kept.failedLoad = value; }

    // The language and the loaded dictionary belong to the current engine:
    // each engine starts in language 0 and loads the dictionary on first use.
    private static Words Kept => Engine.Current.State<Words>();

    private sealed class Words
    {
        public int currentLanguage;
        public LanguageDictionary? langDictionary;
        public Dictionary<string, List<string>>? dictio;
        public (Engine Engine, long Frame)? failedLoad;
    }

    public static void SetDefaultDictio() => SetDictio("translations");

    /// <summary>Loads the dictionary under the resource folder of dictionaries and uses it from now on.</summary>
    public static void SetDictio(string xmlFileName)
    {
        var loaded = LanguageDictionary.Load(dataFolder + xmlFileName);
        langDictionary = loaded;
        dictio = BuildDictionary();
        failedLoad = null;
    }

    /// <summary>
    /// A map from code to translations, in file order. A code met again is
    /// left out (the first entry wins) with a warning naming it, so one slip
    /// in the file does not cost every other text.
    /// </summary>
    public static Dictionary<string, List<string>> BuildDictionary()
    {
        var map = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var warned = new HashSet<string>(StringComparer.Ordinal);
        foreach (var word in langDictionary?.words ?? [])
        {
            if (word is null)
            {
                continue;
            }
            var code = word.code ?? "";
            if (!map.TryAdd(code, new List<string>(word.translations ?? [])) && warned.Add(code))
            {
                Engine.Current.Log.Warning("The dictionary holds the code " + code + " more than once; its first entry is used.");
            }
        }
        return map;
    }

    public static LanguageDictionary? GetDictio() => langDictionary;

    /// <summary>The codes of the dictionary (loaded if need be); empty when none can be loaded.</summary>
    public static IReadOnlyCollection<string> Codes() =>
        dictio is not null || TryLoadDefault() ? dictio!.Keys : Array.Empty<string>();

    /// <summary>
    /// The text of <paramref name="code"/> in the current language; the empty
    /// text for a code the dictionary lacks (logged). Throws when no
    /// dictionary can be loaded.
    /// </summary>
    public static string translate(string code)
    {
        if (!TryTranslate(code, out var text))
        {
            throw new InvalidOperationException("No dictionary could be loaded from " + dataFolder + "translations.");
        }
        return text;
    }

    /// <summary>
    /// As <see cref="translate"/>, but false instead of a failure when no
    /// dictionary can be loaded; the failed load is logged once, as an error.
    /// </summary>
    public static bool TryTranslate(string code, out string text)
    {
        text = "";
        if (dictio is null && !TryLoadDefault())
        {
            return false;
        }
        if (!dictio!.TryGetValue(code, out var translations))
        {
            Engine.Current.Log.Info("Requested translation for " + code + "doesn't exist");
            return true;
        }
        if (currentLanguage < 0 || currentLanguage >= translations.Count)
        {
            Engine.Current.Log.Warning("The entry " + code + " has no translation for language " + currentLanguage + "; it shows empty.");
            return true;
        }
        text = translations[currentLanguage] ?? "";
        return true;
    }

    private static bool TryLoadDefault()
    {
        var engine = Engine.Current;
        var frame = engine.Time.FrameCount;
        if (failedLoad is { } failed && failed.Engine == engine && failed.Frame == frame)
        {
            return false;
        }
        try
        {
            SetDefaultDictio();
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            failedLoad = (engine, frame);
            engine.Log.Error("The dictionary " + dataFolder + "translations could not be loaded: " + ex.Message);
            return false;
        }
    }
}
