using System.Collections;
using Platform;

namespace Presentation;

/// <summary>Waits a few seconds of real time, then loads the second scene of the build list as the only scene.</summary>
public class Splash : Component
{
    public int seconds = 3;

    protected override void BeforeFirstFrame() => StartTask(WaitAndLoad());

    private IEnumerator WaitAndLoad()
    {
        yield return Wait.RealSeconds(seconds);
        Engine.Scenes.LoadInBackground(1, LoadMode.Single);
    }
}
