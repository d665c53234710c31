using Platform;

namespace Presentation;

/// <summary>A bare component to run a routine on an object that survives scene changes.</summary>
public class MonoInstance : Component
{
    protected override void Created() => SceneObject.PersistAcrossLoads();

    /// <summary>Destroys its own scene object.</summary>
    public void DestroyThis() => SceneObject.Destroy();
}
