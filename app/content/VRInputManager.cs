using Platform;

namespace AppContent;

/// <summary>In the viewer, the back key (Escape on a desktop) returns to the home scene; a held key counts once.</summary>
public sealed class VRInputManager : Component
{
    protected override void EveryFrame()
    {
        if (Engine.Input.BackPressed)
        {
            Engine.Scenes.Load(VideoSelector.HomeScene);
        }
    }
}
