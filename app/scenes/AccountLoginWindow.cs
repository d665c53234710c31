using AppMenu;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// The account scene's login window: a successful login shows the welcome
/// sign, as any login window does, remembers the e-mail when the user asked
/// for it, makes the user the app's logged-in user (the same profile the
/// home screen and the content read) and then goes on to the profile window.
/// The greeting is written "Seja bem-vindo". A login with a blank field is not sent; a refused one shows the back
/// end's reason rather than a notice that names the e-mail field.
/// </summary>
public sealed class AccountLoginWindow : LoginMenuWindow
{
    public string profileLabel = AccountScene.ProfileLabel;

    /// <summary>The e-mail input's "remember" switch and store.</summary>
    public RememberInputField? remember;

    public InputFieldWidget? email, password;

    // The reply of the attempt, taken before the login check empties the profile it filled.
    private string _reply = "";

    /// <summary>For the login button, before it sends: false, with a notice, while the e-mail or the password is blank.</summary>
    public bool ReadyToSend()
    {
        if (LoginRefusal.IsBlank(email) || LoginRefusal.IsBlank(password))
        {
            Connectivity.NoticeBoard.Of(Engine).DisplayWarning(LoginRefusal.EmptyMessage, 5);
            return false;
        }
        return true;
    }

    protected override void OnFinishAttempt() => _reply = ConnectivityInterfaceManager.Of(Engine).LastRequest?.Reply ?? "";

    protected override void OnFailLogin()
    {
        if (LoginRefusal.Message(_reply) is { } message)
        {
            Connectivity.NoticeBoard.Of(Engine).DisplayWarning(message, 5);
        }
    }

    protected override void OnSuccessfulLogin()
    {
        // Our own greeting, in place of the base's.
        if (LoginRecord() is { } record && record.data.TryGetValue("name", out var name))
        {
            Connectivity.NoticeBoard.Of(Engine).DisplaySign(UserTexts.Welcome(name), 5);
        }
        remember?.SavePreferences();
        if (!ProfileKeeper.Current.TryFillFrom(LoginRecord()))
        {
            Log.Warning("The login record lacks id, name, email or type; the app's profile is left as it was.");
        }
        else
        {
            AccountEvents.Of(Engine).RaiseLoggedIn();
        }
        MenuController.Of(Engine).GoToWindow(profileLabel);
    }
}
