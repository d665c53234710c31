using System.Collections;
using Platform;

namespace Presentation;

/// <summary>Switches its object off (it is not destroyed) 2 seconds after its first frame.</summary>
public class DestroyByTime : Component
{
    protected override void BeforeFirstFrame() => StartTask(SwitchOffLater());

    private IEnumerator SwitchOffLater()
    {
        yield return Wait.Seconds(2f);
        SceneObject.SetActive(false);
    }
}
