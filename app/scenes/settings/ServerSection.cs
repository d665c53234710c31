using AppMenu;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// The back end the app talks to: empty means the one built into the app
/// (started with it); an address is used at once and from the next start
/// on, instead of the built-in one.
/// </summary>
internal static class ServerSection
{
    public static void Build(SettingsPage page)
    {
        var prefs = Engine.Current.Preferences;
        page.Section("ServerHeading", "settings.server", "Servidor");
        page.Caption("ServerHint", "settings.server.hint", "Deixe o endereço vazio para usar o servidor que vem com o app.");
        var address = page.Input("ServerAddress", "settings.server.address", "Endereço do servidor", prefs.GetString(ConnectivitySettings.BaseAddressKey), "https://servidor.exemplo.com.br");
        var folder = page.Input("ServerFolder", "settings.server.folder", "Pasta do app", prefs.HasKey(ConnectivitySettings.AppFolderKey)
            ? prefs.GetString(ConnectivitySettings.AppFolderKey) : ConnectivitySettings.AppFolder.TrimEnd('/'), "app360");
        page.Button("ServerSave", "settings.server.save", "Salvar servidor", () => Save(address.Text, folder.Text));
    }

    /// <summary>Keeps the address and folder; a wrong address is refused with a notice and changes nothing.</summary>
    public static void Save(string address, string folder)
    {
        var prefs = Engine.Current.Preferences;
        var notices = Connectivity.NoticeBoard.Of(Engine.Current);
        if (string.IsNullOrWhiteSpace(address))
        {
            prefs.DeleteKey(ConnectivitySettings.BaseAddressKey);
            prefs.SetString(ConnectivitySettings.AppFolderKey, folder.Trim());
            notices.DisplaySign("O servidor do app será usado na próxima abertura.", 5);
            return;
        }
        if (ConnectivitySettings.TryNormaliseBaseAddress(address) is null)
        {
            notices.DisplayWarning("Endereço inválido. Use um endereço http:// ou https://.", 5);
            return;
        }
        prefs.SetString(ConnectivitySettings.BaseAddressKey, address.Trim());
        prefs.SetString(ConnectivitySettings.AppFolderKey, folder.Trim());
        ConnectivitySettings.Configure(address, folder);
        notices.DisplaySign("Servidor salvo.", 5);
    }
}
