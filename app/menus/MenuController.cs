using System.Collections;
using Platform;

namespace AppMenu;

/// <summary>
/// Switches between the full-screen windows of a scene by label: the open
/// window plays its closing animation, and after <see cref="delayBetweenAnimations"/>
/// it is switched off and the new one switched on and opened. Shortly after
/// the scene starts, the window named by <see cref="startLabel"/> opens.
/// </summary>
public class MenuController : Component
{
    /// <summary>Seconds of game time before the start window opens.</summary>
    public float startDelay;

    public string startLabel = "";

    /// <summary>Windows known to the controller; any set up front come first, creation appends every loaded one.</summary>
    public List<MenuWindow> windows = new();

    private MenuWindow? currentWindow;
    private MenuWindow? previousWindow;

    public float delayBetweenAnimations = 1f;

    // Nothing turns it on; kept for stepping through window switches.
    private bool isDebugging = false;

    /// <summary>The first active controller in the loaded scenes, else a new one on an object named "MenuController".</summary>
    public static MenuController instance => Of(Engine.Current);

    /// <summary>The controller of <paramref name="engine"/>, searched for (or created) on every read as <see cref="instance"/> is for the current engine.</summary>
    public static MenuController Of(Engine engine) =>
        SharedInstance.FindActiveOrCreate(engine, ref SharedInstance.Remembered<MenuController>(engine), "MenuController");

    /// <summary>The window being shown or about to be shown.</summary>
    public MenuWindow? CurrentWindow => currentWindow;

    public MenuWindow? PreviousWindow => previousWindow;

    protected override void Created()
    {
        windows.AddRange(Engine.FindAll<MenuWindow>(includeInactive: true));
    }

    protected override void BeforeFirstFrame()
    {
        StartTask(DelayedStart());
    }

    protected IEnumerator DelayedStart()
    {
        if (isDebugging)
        {
            Log.Info("entering " + startLabel);
        }
        yield return Wait.Seconds(startDelay);
        GoToWindow(startLabel);
    }

    /// <summary>Switches to every window bearing this label (exact comparison), one cross-fade each.</summary>
    public void GoToWindow(string label)
    {
        // No stop after the first match: each match starts its own cross-fade.
        foreach (var window in windows.ToList())
        {
            if (window.label == label)
            {
                if (isDebugging)
                {
                    Log.Info("found " + label);
                }
                GoToWindow(window);
            }
        }
    }

    private void GoToWindow(MenuWindow nextWindow)
    {
        previousWindow = currentWindow;
        currentWindow = nextWindow;
        StartTask(CrossFadeWindows());
    }

    /// <summary>Reads the pair when it resumes, not when it starts, so overlapping switches act on the latest pair.</summary>
    protected IEnumerator CrossFadeWindows()
    {
        if (previousWindow is not null)
        {
            previousWindow.CloseWindow();
        }
        yield return Wait.Seconds(delayBetweenAnimations);
        if (previousWindow is not null)
        {
            previousWindow.SceneObject.SetActive(false);
        }
        if (currentWindow is not null)
        {
            currentWindow.SceneObject.SetActive(true);
            currentWindow.OpenWindow();
        }
    }
}
