namespace AppMenu;

/// <summary>A registration window that behaves exactly like its base.</summary>
public class DefaultRegisterMenuWindow : RegisterMenuWindow
{
    protected override void OnFinishAttempt()
    {
    }
}
