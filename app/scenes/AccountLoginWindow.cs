using AppMenu;

namespace AppScenes;

/// <summary>
/// The account scene's login window: a successful login shows the welcome
/// sign, as any login window does, and then goes on to the profile window.
/// </summary>
public sealed class AccountLoginWindow : LoginMenuWindow
{
    public string profileLabel = AccountScene.ProfileLabel;

    protected override void OnSuccessfulLogin()
    {
        base.OnSuccessfulLogin();
        MenuController.instance.GoToWindow(profileLabel);
    }
}
