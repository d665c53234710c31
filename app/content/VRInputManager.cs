using Platform;

namespace AppContent;

/// <summary>
/// In the viewer, the back key (Escape on a desktop) first leaves two-eye viewing, then returns to the
/// home scene; a held key counts once.
/// </summary>
public sealed class VRInputManager : Component
{
    protected override void EveryFrame()
    {
        if (!Engine.Input.BackPressed)
        {
            return;
        }
        if (Engine.Screen.HeadMounted)
        {
            Engine.Screen.HeadMounted = false;
        }
        else
        {
            Engine.Scenes.Load(VideoSelector.HomeScene);
        }
    }
}
