using Platform;

namespace AppMenu;

/// <summary>A controller that opens no window by itself: nothing shows until something calls GoToWindow.</summary>
public class DefaultMenuController : MenuController
{
    private static ref DefaultMenuController? _instance => ref SharedInstance.Remembered<DefaultMenuController>();

    /// <summary>The first active one in the loaded scenes, else a new one on an object named "MenuController".</summary>
    public static new DefaultMenuController instance => SharedInstance.FindActiveOrCreate(ref _instance, "MenuController");

    protected override void BeforeFirstFrame()
    {
    }

    protected override void EveryFrame()
    {
    }
}
