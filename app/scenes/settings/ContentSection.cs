using ARKIT;
using Platform;

namespace AppScenes;

/// <summary>Whether the marker synchronisation also fetches the videos; the home reads it when it is built.</summary>
internal static class ContentSection
{
    public const string ModeKey = "content.downloadMode";

    /// <summary>The mode kept in the preferences; <c>Full</c> unless the user chose otherwise.</summary>
    public static ARManager.downloadType Mode(Preferences prefs) =>
        prefs.GetInt(ModeKey) == (int)ARManager.downloadType.Single ? ARManager.downloadType.Single : ARManager.downloadType.Full;

    public static void Build(SettingsPage page)
    {
        var engine = Engine.Current;
        var prefs = engine.Preferences;
        page.Section("ContentHeading", "settings.content", "Conteúdo das marcas");
        page.Caption("ContentHint", "settings.content.hint", "Baixar os vídeos junto com as marcas, ou só quando uma marca for vista.");
        page.Choice("ContentChoice", ["Marcas e vídeos", "Só as marcas"], (int)Mode(prefs), i =>
        {
            prefs.SetInt(ModeKey, i);
            if (ARManager.Of(engine) is { } settings && !settings.IsDestroyed)
            {
                settings.downloadMode = (ARManager.downloadType)i;
            }
        });
    }
}
