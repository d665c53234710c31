namespace AppMenu;

/// <summary>A login window that behaves exactly like its base.</summary>
public class DefaultLoginMenuWindow : LoginMenuWindow
{
    protected override void OnFinishAttempt()
    {
    }

    protected override void OnSuccessfulLogin() => SucessfullMessage();

    protected override void OnFailLogin() => FailMessage();
}
