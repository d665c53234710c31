/*
 * Checks that a login with the remember switch on stores the e-mail and the switch, but not the
 * password, in the preferences, and that a start of the home with both stored tries the login by
 * itself. The replies of the users script come from the Users property of the base class.
 */
using Connectivity;
using Platform;

namespace App.Tests.Content;

/// <summary>The home's remembered e-mail and its auto-login at start.</summary>
public sealed class HomeAutoLoginTests : HomeTestBase
{
    private const string Ana = "{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\",\"type\":\"cliente\"}";

    [Fact]
    public void A_login_with_the_switch_on_remembers_the_e_mail_as_typed()
    {
        OpenHome();
        Users = Ana;
        var accounts = ProfileManager.instance!;
        accounts.login_email!.Text = "Ana@X.com";
        accounts.login_senha!.Text = "segredo";
        Host.Click(Named<ToggleWidget>("RememberToggle"));
        Host.Click(Named<ButtonWidget>("EntrarButton"));
        Assert.True(Host.RunUntil(() => !accounts.IsBusy, 300));

        var prefs = Host.Engine.Preferences;
        Assert.Equal(("Ana@X.com", 1), (prefs.GetString("inputfield:E-mail"), prefs.GetInt("inputfield:E-mailRememberToggle")));
        Assert.False(prefs.HasKey("inputfield:Senha"));
    }

    /// <summary>
    /// The second reply has the same id but lacks email and type, and is refused: the profile id
    /// stays 0 and the login panel stays open.
    /// </summary>
    [Theory]
    [InlineData(Ana, true)]
    [InlineData("{\"id\":\"7\",\"name\":\"Ana\"}", false)]
    public void A_remembered_e_mail_logs_in_at_start_by_the_home_client_s_rule(string reply, bool loggedIn)
    {
        // Both preferences have to be in place before OpenHome, because the login is tried as the
        // home starts.
        Host.Engine.Preferences.SetString("inputfield:E-mail", "ana@x.com");
        Host.Engine.Preferences.SetInt("inputfield:E-mailRememberToggle", 1);
        Users = reply;
        OpenHome();
        Assert.True(Host.RunUntil(() => Lines().Contains("AutoLogin: Start"), 300));
        Host.Step(2);

        Assert.Contains(Server.Targets, t => t.EndsWith("users.php?action=login&email=ana@x.com", StringComparison.Ordinal));
        Assert.Equal("ana@x.com", ProfileManager.instance!.login_email!.Text);
        Assert.Equal(loggedIn ? 7 : 0, ProfileManager.instance.profile.id);
        Assert.Equal(loggedIn, Hub.telaInstruct!.ActiveSelf);
        Assert.Equal(!loggedIn, Hub.telaLogin!.ActiveSelf);
    }
}
