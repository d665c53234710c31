using Platform;

namespace Presentation;

/// <summary>Switches an object on when its own switch is off, and off when it is on.</summary>
public class ToggleObject : Component
{
    public SceneObject? target;

    public void Toggle() => target?.SetActive(!target.ActiveSelf);
}
