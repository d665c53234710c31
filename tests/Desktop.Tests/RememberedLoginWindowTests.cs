/*
 * Drives the login and registration screens through a real window session, as a user would. The
 * first test runs two sessions one after the other on one data folder, so what the second knows
 * about the user has to come from what the first left there. The second test types a postal code
 * and waits for the address fields to change.
 */
using App360.Testing;
using AppScenes;
using Backend;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// In the real window: the remembered e-mail logs the user in again when the
/// app starts anew on the same data folder, and the postal-code lookup
/// fills the registration's address.
/// </summary>
public sealed class RememberedLoginWindowTests
{
    [XvfbFact]
    public void Logged_in_with_the_switch_on_the_next_start_is_logged_in_again()
    {
        var demo = EmbeddedBackend.LoadDefaultOptions().Demo;
        var folder = Directory.CreateTempSubdirectory("app360-restart-").FullName;
        try
        {
            // The block closes the first session before the file is read and the second session
            // opens the same folder.
            using (var s = WindowSession.Start(MainScene.Name, dataFolder: folder))
            {
                s.LogIn(demo.ClientEmail, demo.ClientPassword, remember: true);
                s.Frames(2);
                // Checks the value in the running engine; the check after the block looks for its
                // key on disk.
                Assert.Equal(demo.ClientEmail, s.Engine.Preferences.GetString("inputfield:E-mail"));
            }
            Assert.Contains("inputfield:E-mail", File.ReadAllText(Path.Combine(folder, "preferences.json")));
            using (var s = WindowSession.Start(MainScene.Name, dataFolder: folder))
            {
                // The instance may still be null while the app starts, which counts as not logged
                // in yet. Nothing is typed in this session.
                s.Until(() => ProfileManager.instance?.profile.IsLoggedIn == true, "the auto-login at start");
                Assert.Contains("AutoLogin: found", s.Log.Lines(LogLevel.Info));
                Assert.Equal(demo.ClientEmail, ProfileManager.instance!.login_email!.Text);
                s.Screenshot("restart-logged-in");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [XvfbFact]
    public void Buscar_cep_fills_the_registration_address()
    {
        using var s = WindowSession.Start(AccountScene.Name);
        s.Until(() => s.Engine.FindNamed<ButtonWidget>("Criar uma contaLink").SceneObject.ActiveInHierarchy, "the login window");
        // Being active tells just that the window is switched on, so more frames run before the
        // click.
        s.Frames(30);
        s.Click(s.Engine.FindNamed<ButtonWidget>("Criar uma contaLink"));
        var cep = s.Engine.FindNamed<InputFieldWidget>("CEP");
        s.Until(() => cep.SceneObject.ActiveInHierarchy, "the registration window");
        s.Frames(30);

        s.Fill(cep, "01001000");
        s.Click(s.Engine.FindNamed<ButtonWidget>("BuscarCepButton"));

        var street = s.Engine.FindNamed<InputFieldWidget>("Endereço");
        // City and state are read right after this wait, so the lookup must have filled them by
        // the time the street shows.
        s.Until(() => street.Text == "Praça da Sé", "the address filled");
        Assert.Equal(("São Paulo", "SP"), (s.Engine.FindNamed<InputFieldWidget>("Cidade").Text, s.Engine.FindNamed<InputFieldWidget>("UF").Text));
        s.Screenshot("cep-filled");
    }
}
