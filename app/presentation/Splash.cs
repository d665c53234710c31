using System.Collections;
using Platform;

namespace Presentation;

/// <summary>
/// Waits a few seconds of real time, counted from when the splash was first on the screen, then
/// loads the second scene of the build list as the only scene.
/// </summary>
public class Splash : Component
{
    public int seconds = 3;

    protected override void BeforeFirstFrame() => StartTask(WaitAndLoad());

    private IEnumerator WaitAndLoad()
    {
        // Shown before the engine existed: the time since then is part of the wait.
        var before = Engine.State<SplashShown>().SecondsBeforeEngine;
        var already = before > 0 ? before + Engine.Time.RealTime : 0;
        yield return Wait.RealSeconds(Math.Max(0, seconds - already));
        Engine.Scenes.LoadInBackground(1, LoadMode.Single);
    }
}
