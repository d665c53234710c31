/*
 * Drives the settings screen as a user would, by filling fields, clicking and saving, then checks
 * three things: what is stored in the preferences, what is applied to the running app, and which
 * notice is shown. The constructor loads the screen on a fresh host, so each test starts from it;
 * a test that needs other stored values at build time loads a scene again. Refused input must
 * leave both the stored value and the running one as they were.
 */
using App360.Testing;
using AppMenu;
using AppScenes;
using ARKIT;
using Connectivity;
using Platform;

namespace App.Tests.Scenes;

/// <summary>The settings screen's rows for the server, the content, the location and the remembered e-mail.</summary>
public sealed class SettingsSectionsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read once the host exists, since field initializers run in order. These are the values in
    /// force before a test saves anything, and a refused address must leave them in place.
    /// </summary>
    private readonly string _baseAddress = ConnectivitySettings.BaseAddress;
    private readonly string _appFolder = ConnectivitySettings.AppFolder;

    public SettingsSectionsTests()
    {
        SceneCatalogue.RegisterAll(_host.Engine);
        _host.Engine.Scenes.Load(SettingsScene.Name);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private Preferences Prefs => _host.Engine.Preferences;

    private List<string> Notices() => WarningManager.instance.Pending.Select(w => w.warning).ToList();

    /// <summary>
    /// The frame after the click lets the screen react before the test looks at the result.
    /// </summary>
    private void Save(string button)
    {
        _host.Click(_host.Engine.FindNamed<ButtonWidget>(button));
        _host.Step();
    }

    [Theory]
    [InlineData("ftp://servidor", false, "Aviso: Endereço inválido. Use um endereço http:// ou https://.")]
    [InlineData("https://servidor.exemplo.com.br", true, "Servidor salvo.")]
    public void A_server_address_is_checked_applied_and_kept(string address, bool kept, string notice)
    {
        _host.Engine.FindNamed<InputFieldWidget>("ServerAddress").Text = address;
        _host.Engine.FindNamed<InputFieldWidget>("ServerFolder").Text = "loja";
        Save("ServerSave");

        Assert.Equal(kept, Prefs.HasKey(ConnectivitySettings.BaseAddressKey));
        // An accepted address gets "/apps/" added and the folder a closing slash, so "loja"
        // becomes "loja/". With the ftp address nothing is applied, not even the folder, which was
        // fine in itself.
        Assert.Equal(kept ? "https://servidor.exemplo.com.br/apps/" : _baseAddress, ConnectivitySettings.BaseAddress);
        Assert.Equal(kept ? "loja/" : _appFolder, global::Connectivity.Connectivity.FTPAdress);
        Assert.Contains(notice, Notices());
    }

    [Fact]
    public void An_empty_address_goes_back_to_the_built_in_server_at_the_next_start()
    {
        // An address is stored first, so that its removal can be seen. Two spaces count as empty.
        Prefs.SetString(ConnectivitySettings.BaseAddressKey, "https://antes.exemplo.com.br");
        _host.Engine.FindNamed<InputFieldWidget>("ServerAddress").Text = "  ";
        Save("ServerSave");

        Assert.False(Prefs.HasKey(ConnectivitySettings.BaseAddressKey));
        Assert.Contains("O servidor do app será usado na próxima abertura.", Notices());
    }

    [Fact]
    public void The_content_mode_is_kept_and_the_home_builds_its_settings_with_it()
    {
        _host.Click(_host.Engine.FindNamed<ToggleWidget>("ContentChoiceOption1"));
        Assert.Equal(1, Prefs.GetInt(ContentSection.ModeKey));

        // The home is loaded after the choice because its ARManager takes the mode when the scene
        // is built: stored mode 1 gives Single.
        _host.Engine.Scenes.Load(MainScene.Name);
        _host.Step();
        Assert.Equal(ARManager.downloadType.Single, ARManager.instance!.downloadMode);
    }

    /// <summary>
    /// In the second row a valid position is typed but option 0 is chosen: the choice wins, an
    /// empty text is stored and the location is off.
    /// </summary>
    [Theory]
    [InlineData(true, "-22.9068,-43.1729", "-22.9068,-43.1729", false)]
    [InlineData(false, "-22.9068,-43.1729", "", true)]
    public void A_fixed_position_or_none_is_applied_at_once_and_kept(bool fixedPosition, string typed, string stored, bool off)
    {
        _host.Engine.FindNamed<InputFieldWidget>("LocationPosition").Text = typed;
        _host.Click(_host.Engine.FindNamed<ToggleWidget>(fixedPosition ? "LocationChoiceOption1" : "LocationChoiceOption0"));
        Save("LocationSave");

        Assert.Equal(stored, Prefs.GetString(LocationSection.PreferenceKey));
        // Fetched only after saving, so that the test sees the service now in force.
        var location = _host.Engine.Services.Get<ILocationService>();
        Assert.Equal(!off, location.IsEnabledByUser);
        if (!off)
        {
            location.Start(10, 10);
            // The reading is checked only after game time has passed since the start.
            _host.Advance(2);
            Assert.Equal(-22.9068, location.LastReading.Latitude, 4);
        }
    }

    [Fact]
    public void A_position_that_is_not_one_is_refused_and_changes_nothing()
    {
        Prefs.SetString(LocationSection.PreferenceKey, "-23,-46");
        // Kept to compare by reference: a refused position must leave the very same service
        // registered, not an equal new one.
        var before = _host.Engine.Services.Get<ILocationService>();

        Assert.False(LocationSection.Save("perto de casa"));

        Assert.Same(before, _host.Engine.Services.Get<ILocationService>());
        Assert.Equal("-23,-46", Prefs.GetString(LocationSection.PreferenceKey));
    }

    [Fact]
    public void Forgetting_the_e_mail_ends_the_auto_login()
    {
        Prefs.SetString("inputfield:E-mail", "ana@x.com");
        Prefs.SetInt("inputfield:E-mailRememberToggle", 1);
        // The constructor built the screen before these two values were stored, so it is loaded
        // again to show the e-mail.
        _host.Engine.Scenes.Load(SettingsScene.Name);
        _host.Step();
        Assert.Equal("ana@x.com", _host.Engine.FindNamed<TextWidget>("EmailRemembered").Text);

        Save("EmailForget");

        // Both parts must go: the address reads back empty and the remember toggle as 0.
        Assert.Equal(("", 0), (Prefs.GetString("inputfield:E-mail"), Prefs.GetInt("inputfield:E-mailRememberToggle")));
        Assert.Equal("Nenhum e-mail lembrado.", _host.Engine.FindNamed<TextWidget>("EmailRemembered").Text);
    }
}
