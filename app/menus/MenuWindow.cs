using Platform;

namespace AppMenu;

/// <summary>
/// A full-screen window found by its <see cref="label"/>. Opening and closing
/// play the named animation states and call the hooks; switching the window's
/// object on and off is the controller's job.
/// </summary>
public class MenuWindow : Component
{
    public string label = "";

    /// <summary>The window's content object: set up front or found by name when the window is created.</summary>
    public SceneObject? content;

    protected bool isOpened;

    protected AnimationPlayer? animator;

    public string openSuffix = "_Open";

    public string closeSuffix = "_Close";

    public string animationPrefix = "MenuWindow";

    public bool IsOpened => isOpened;

    public AnimationPlayer? Animator
    {
        get => animator;
        set => animator = value;
    }

    protected override void Created()
    {
        animator ??= SceneObject.GetComponentInChildren<AnimationPlayer>(includeInactive: true);
        if (content is null)
        {
            foreach (var obj in SceneObject.SelfAndDescendants(includeInactive: false))
            {
                if (obj.Name.ToLowerInvariant() == "content")
                {
                    content = obj; // the last match wins
                }
            }
        }
        SceneObject.Name = "MenuWindow : " + label;
    }

    public void OpenWindow()
    {
        if (isOpened)
        {
            return;
        }
        animator?.Play(GetOpenAnimationName());
        isOpened = true;
        OnWindowOpen();
    }

    public void CloseWindow()
    {
        if (!isOpened)
        {
            return;
        }
        animator?.Play(GetCloseAnimationName());
        isOpened = false;
        OnWindowClose();
    }

    public string GetOpenAnimationName() => animationPrefix + openSuffix;

    public string GetCloseAnimationName() => animationPrefix + closeSuffix;

    /// <summary>For buttons: moves to the window with this label. Account windows first run their request.</summary>
    public virtual void ChangeWindowIfSuceeded(string nextWindow) => MenuController.instance.GoToWindow(nextWindow);

    protected virtual void OnWindowOpen()
    {
    }

    protected virtual void OnWindowClose()
    {
    }
}
