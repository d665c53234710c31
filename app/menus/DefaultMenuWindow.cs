namespace AppMenu;

/// <summary>A plain window: opening and closing do nothing beyond the base.</summary>
public class DefaultMenuWindow : MenuWindow
{
    protected override void OnWindowOpen()
    {
    }

    protected override void OnWindowClose()
    {
    }
}
