using System.Globalization;
using AppMenu;
using Platform;

namespace AppScenes;

/// <summary>
/// The position the app uses on a computer, which has no location service of
/// its own: switched off (the app then uses its own fixed position, São
/// Paulo) or a fixed latitude and longitude. Applied at once and kept for the
/// next start under the preference the window host reads ("location"); a
/// position that could not be kept is applied for this run and said so.
/// </summary>
internal static class LocationSection
{
    public const string PreferenceKey = "location";
    public const string NotSaved = "A localização vale só até fechar o app: não pôde ser salva.";

    public static void Build(SettingsPage page)
    {
        var prefs = Engine.Current.Preferences;
        var kept = prefs.GetString(PreferenceKey);
        page.Section("LocationHeading", "settings.location", "Localização");
        page.Caption("LocationHint", "settings.location.hint", "Define a área das marcas. Desligada, o app usa São Paulo.");
        var position = page.Input("LocationPosition", "settings.location.position", "Posição fixa (latitude,longitude)", kept, "-23.55,-46.63");
        var choice = page.Choice("LocationChoice", ["Desligada", "Posição fixa"], kept.Length == 0 ? 0 : 1, _ => { });
        page.Button("LocationSave", "settings.location.save", "Salvar localização", () => Save(choice[1].IsOn ? position.Text : ""));
    }

    /// <summary>Keeps and applies the position ("lat,lon"), or switches location off for an empty text.</summary>
    public static bool Save(string text)
    {
        var engine = Engine.Current;
        LocationSettings settings;
        try
        {
            settings = LocationSettings.Parse(text);
        }
        catch (FormatException)
        {
            Connectivity.NoticeBoard.Of(Engine.Current).DisplayWarning("Posição inválida. Use latitude,longitude (ex.: -22.90,-43.17).", 5);
            return false;
        }
        engine.Preferences.SetString(PreferenceKey, text.Trim());
        engine.Services.Set<ILocationService>(new FixedLocation(settings, engine.Clock));
        if (!engine.Preferences.Save())
        {
            // Applied for this run only: say so rather than confirm it.
            Connectivity.NoticeBoard.Of(Engine.Current).DisplayWarning(NotSaved, 5);
            return false;
        }
        Connectivity.NoticeBoard.Of(Engine.Current).DisplaySign(settings.DisabledByUser
            ? "Localização desligada."
            : "Localização: " + settings.Latitude.ToString("0.####", CultureInfo.InvariantCulture) + ", "
              + settings.Longitude.ToString("0.####", CultureInfo.InvariantCulture) + ".", 5);
        return true;
    }
}
