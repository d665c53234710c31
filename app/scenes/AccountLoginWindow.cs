using AppMenu;
using Connectivity;

namespace AppScenes;

/// <summary>
/// The account scene's login window: a successful login shows the welcome
/// sign, as any login window does, remembers the e-mail when the user asked
/// for it, makes the user the app's logged-in user (the same profile the
/// home screen and the content read) and then goes on to the profile window.
/// </summary>
public sealed class AccountLoginWindow : LoginMenuWindow
{
    public string profileLabel = AccountScene.ProfileLabel;

    /// <summary>The e-mail input's "remember" switch and store.</summary>
    public RememberInputField? remember;

    protected override void OnSuccessfulLogin()
    {
        base.OnSuccessfulLogin();
        remember?.SavePreferences();
        if (!ProfileKeeper.Current.TryFillFrom(DBProfile.GetData("users")))
        {
            Log.Warning("The login record lacks id, name, email or type; the app's profile is left as it was.");
        }
        else
        {
            AccountEvents.Of(Engine).RaiseLoggedIn();
        }
        MenuController.instance.GoToWindow(profileLabel);
    }
}
