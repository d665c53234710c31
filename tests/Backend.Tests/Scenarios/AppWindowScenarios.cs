/*
 * Registers and logs in through the app's account windows against a running back end, with
 * passwords full of characters that have a meaning in URLs. Setup starts the server first, because
 * the host needs its address, certificate and folder before the scene loads. OpenWindow waits
 * until a window can be used and Type fills a field by its marker; the test then checks the
 * profile, a login with a cut password and the server's log.
 */
using App360.Testing;
using AppMenu;
using AppScenes;
using Backend.Tests.Support;
using Connectivity;
using Platform;
using static Backend.Tests.Support.AppAddress;
using Transport = Connectivity.Connectivity;

namespace Backend.Tests.Scenarios;

/// <summary>
/// The app's own account windows, headless, against the real back end over HTTPS: what a user
/// types goes through the app's transport exactly as on a device.
/// </summary>
public sealed class AppWindowScenarios : IAsyncLifetime
{
    private TestBackend _backend = null!;
    private HeadlessHost _host = null!;

    public async Task InitializeAsync()
    {
        _backend = await TestBackend.StartAsync();
        _host = new HeadlessHost();
        // The pin and the address are set before the scene loads, so that every request from the
        // windows goes to this server and meets its certificate.
        _host.Engine.Http.Pin(_backend.Server.BaseAddress.Authority, _backend.Server.CertificateSha256);
        ConnectivitySettings.Configure(_backend.Server.AppsPrefix, _backend.Server.AppFolder);
        SceneCatalogue.RegisterAll(_host.Engine);
        _host.Engine.Scenes.Load(AccountScene.Name);
        _host.Step();
    }

    /// <summary>
    /// Sent without encoding, "a&amp;x=y" would reach the server as "a" plus a second field, and
    /// "+" or "%" could be read as something else.
    /// </summary>
    [Theory]
    [InlineData("a&x=y")]
    [InlineData("sec&ret=part2tail")]
    [InlineData("=")]
    [InlineData("1+1 = 2")]
    [InlineData("100%")]
    [InlineData("#hash")]
    public async Task Register_and_log_in_through_the_account_windows_with_a_password_that_holds_url_characters(string password)
    {
        OpenWindow(AccountScene.LoginLabel); // the window the scene opens with
        var register = OpenWindow(AccountScene.RegisterLabel, go: true);
        Type(register, "nome", "Ana Teste");
        Type(register, "email", "ana@x.com");
        Type(register, "password", password);
        Type(register, "cep", "01001-000");
        // Not the city the back end gives for this postal code, São Paulo: the profile must show
        // what was typed.
        Type(register, "city", "Rio");
        var manager = ConnectivityInterfaceManager.instance;
        _host.Click(register.FindNamed<ButtonWidget>("CadastrarButton"));
        // Both the manager and the transport have to be done before the reply is read.
        Assert.True(_host.RunUntil(() => manager.isDone && Transport.isDone, 600));
        Assert.Equal("success", Transport.serverLastResponse.Trim());

        var login = OpenWindow(AccountScene.LoginLabel);
        Type(login, "email", "ana@x.com");
        Type(login, "password", password);
        _host.Click(login.FindNamed<ButtonWidget>("EntrarButton"));
        var profile = OpenWindow(AccountScene.ProfileLabel);

        Assert.Equal(("Ana Teste", "Rio"), (profile.FindNamed<InputFieldWidget>("Nome").Text, profile.FindNamed<InputFieldWidget>("Cidade").Text));
        // Only for passwords with "&": "sec&ret=part2tail" gives "sec", and logging in with that
        // must fail, or the password was cut when it was stored. The password "=" has no such part
        // and skips this.
        var prefix = password.Split('&')[0];
        if (prefix != password)
            Assert.Equal("null", ClientReplyParser.Single(await _backend.CallAsync("users", "login", Command(("email", "ana@x.com"), ("password", prefix))))["id"]);
        // What follows the "&" must not appear in the log, as it would if it had been taken for a
        // field of its own. Pieces under three characters are left out, since they could match
        // other text by chance.
        foreach (var piece in password.Split('&').Skip(1).Where(p => p.Length >= 3))
            Assert.DoesNotContain(_backend.Logs.Lines, l => l.Contains(piece));
    }

    /// <summary>
    /// Without go it only waits, for a window that the app opens by itself, such as the profile
    /// after a login. It returns once the window is open and its animation has ended, and fails
    /// after 600 frames.
    /// </summary>
    private SceneObject OpenWindow(string label, bool go = false)
    {
        if (go) MenuController.instance.GoToWindow(label);
        var window = _host.Engine.FindObject("MenuWindow : " + label, includeInactive: true)!;
        Assert.True(_host.RunUntil(() => window.GetComponent<MenuWindow>()!.IsOpened && !window.GetComponent<AnimationPlayer>()!.IsPlaying, 600), label + " did not open");
        return window;
    }

    /// <summary>
    /// Finds the input by the field name on its marker, not by the object's name; a name that
    /// matches no marker, or more than one, throws.
    /// </summary>
    private static void Type(SceneObject window, string fieldName, string text) =>
        window.GetComponentsInChildren<ConnectivityInputMarker>(includeInactive: true).Single(m => m.fieldName == fieldName)
            .SceneObject.GetComponent<InputFieldWidget>()!.Text = text;

    public async Task DisposeAsync()
    {
        // The app stops before the server it talks to.
        _host.Dispose();
        await _backend.DisposeAsync();
    }
}
