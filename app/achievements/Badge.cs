using Platform;

namespace Achievment;

/// <summary>One badge on screen: its name and description, and the picture shown while it is unlocked.</summary>
public class Badge : Component
{
    public string badgeName = "";

    public string description = "";

    /// <summary>Shown while the badge is unlocked, hidden while it is locked; part of the badge template.</summary>
    public SceneObject? unlockedImage;
}
