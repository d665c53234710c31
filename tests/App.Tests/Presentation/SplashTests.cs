/*
 * Checks that the splash opens the second registered scene after three seconds of real time,
 * whatever the time scale, and that time counted before the engine existed shortens the wait.
 * Registration order matters, because the splash is loaded by index 0.
 */
using Platform;
using Presentation;

namespace App.Tests.Presentation;

public class SplashTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_splash_loads_the_second_scene_after_its_seconds_of_real_time(float timeScale)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("Splash", _ => new SceneObject("Splash").AddComponent<Splash>());
        host.Engine.Scenes.Register("Home", _ => new SceneObject("Home"));
        host.Engine.Scenes.Load(0);
        host.Step();
        // At scale 0 game time stands still, so a splash counting game time would never leave.
        host.Engine.Time.TimeScale = timeScale;

        // 2.95 s is short of three seconds, and the next 0.1 s passes them.
        host.Advance(2.95);
        Assert.Null(host.Engine.Scenes.GetLoaded("Home"));
        host.Advance(0.1);
        host.Step(2); // the load is prepared in one frame and applied in the next

        Assert.NotNull(host.Engine.Scenes.GetLoaded("Home"));
        Assert.Null(host.Engine.Scenes.GetLoaded("Splash"));
    }

    [Fact]
    public void A_splash_shown_before_the_engine_existed_counts_that_time_in_its_seconds()
    {
        using var host = new HeadlessHost();
        host.Engine.State<SplashShown>().SecondsBeforeEngine = 0.5;
        host.Engine.Scenes.Register("Splash", _ => new SceneObject("Splash").AddComponent<Splash>());
        host.Engine.Scenes.Register("Home", _ => new SceneObject("Home"));
        host.Engine.Scenes.Load(0);
        host.Step();

        // 0.5 s from before plus 2.4 s makes 2.9 s, still too early; the next 0.1 s completes the
        // three seconds.
        host.Advance(2.4);
        Assert.Null(host.Engine.Scenes.GetLoaded("Home"));
        host.Advance(0.1);
        host.Step(2);
        Assert.NotNull(host.Engine.Scenes.GetLoaded("Home"));
    }
}
