using Platform;

namespace Presentation;

/// <summary>Destroys its object before the first frame with a chance of <see cref="chance"/> percent.</summary>
public class DestroyByChance : Component
{
    /// <summary>Percent: 0 never destroys, 100 always does.</summary>
    public int chance = 50;

    protected override void BeforeFirstFrame()
    {
        if (Engine.Random.Below(100) < chance)
        {
            SceneObject.Destroy();
        }
    }
}
