/*
 * Drives scene changes through SceneChanger on a headless host: the loading scene comes in, the
 * old scene is unloaded, the bar fills while the next one loads, and the changer then removes
 * itself and its helper object. HostWithScenes gives most tests a small set of scenes with "Start"
 * already open. Tests advance frames or seconds and read the changer's state; those with
 * overlapping requests wait on Settled, which gives scene names only when no change, helper
 * object, loading scene or pending load remains.
 */
using AppScenes;
using Platform;
using Presentation;

namespace App.Tests.Presentation;

/// <summary>
/// The derived class at the end inherits these tests and runs them again with Settles false, so
/// waits here are frame budgets rather than exact frame counts.
/// </summary>
public class SceneChangerTests
{
    /// <summary>Whether the host lets background work finish between frames.</summary>
    protected virtual bool Settles => true;

    /// <summary>
    /// The caller owns the host and must dispose it. The step after Load lets "Start" be applied,
    /// so a change has an old scene to unload.
    /// </summary>
    private HeadlessHost HostWithScenes()
    {
        var host = new HeadlessHost { SettlesBackgroundWork = Settles, UnsettledFrameTime = UnsettledTestFrames.Time };
        host.Engine.Scenes.Register("Start", _ => WidgetFactory.Canvas("StartCanvas"));
        host.Engine.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        host.Engine.Scenes.Register("Next", _ => WidgetFactory.Canvas("NextCanvas"));
        host.Engine.Scenes.Register("Other", _ => WidgetFactory.Canvas("OtherCanvas"));
        host.Engine.Scenes.Register(MainScene.Name, _ => WidgetFactory.Canvas("HomeCanvas"));
        host.Engine.Scenes.Load("Start");
        host.Step();
        return host;
    }

    [Fact]
    public void A_change_fills_the_bar_in_steps_of_a_fiftieth_then_opens_and_cleans_up()
    {
        using var host = HostWithScenes();
        SceneChanger.LoadScene("Next", "Carregando", "Aguarde");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.GetLoaded(LoadingScene.Name) is not null, 10));
        var changer = SceneChanger.instance;
        Assert.Equal(("Carregando", "Aguarde"), (changer.title!.Text, changer.subtitle!.Text));

        // Wait for the new scene's load to begin (the bar goes back to 0 after the unload).
        Assert.True(host.RunUntil(() => host.Engine.Scenes.GetLoaded("Start") is null, 300));
        host.Step();
        var samples = new List<float>();
        while (changer.myAnim!.CurrentState != "Loading_Open" && samples.Count < 200)
        {
            // Sampled before each step, so the first value is the bar at its start. The limit of
            // 200 samples ends the loop if the animation never reaches "Loading_Open".
            samples.Add(changer.progress);
            host.Step();
        }

        // Steps of 0.02 need 50 frames to go from 0 to 1, which with the sample at 0 makes 51; the
        // range allows two either way.
        Assert.InRange(samples.Count, 49, 53);
        // Pairs each sample with the next: the bar may stand still but not go back, and may grow
        // by 0.02 at most, plus a little for float rounding.
        Assert.All(samples.Zip(samples.Skip(1)), p => Assert.InRange(p.Second - p.First, 0f, 0.0201f));
        // The counter may pass 1 by one step, while the fill drawn from it must be exactly 1.
        Assert.InRange(changer.progress, 1f, 1.021f);
        Assert.Equal(1f, changer.progressBar!.FillAmount);
        Assert.True(host.Engine.Scenes.GetLoaded("Next") is not null);

        // Just over the 2 s that the changer waits after opening and before its clean-up.
        host.Advance(2.1);
        Assert.True(changer.IsDestroyed);
        Assert.Null(host.Engine.FindObject("TempMono"));
        // The persistent scene is always among the loaded ones, so it is left out before
        // comparing.
        Assert.Equal(["Next"], host.Engine.Scenes.Loaded.Where(s => s != host.Engine.Scenes.PersistentScene).Select(s => s.Name));
        Assert.NotNull(host.Engine.FindObject("NextCanvas"));
    }

    [Fact]
    public void The_bar_never_runs_ahead_of_the_real_progress()
    {
        using var host = HostWithScenes();
        SceneChanger.LoadScene("Next", "T", "S");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.GetLoaded("Start") is null, 400));
        // The background load reports 0.9 until it is applied: the bar stops at 0.9 plus one step at most.
        host.Step(3);
        var changer = SceneChanger.instance;
        Assert.InRange(changer.progress, 0f, 0.9f + 0.0201f);
        Assert.True(host.RunUntil(() => changer.myAnim!.CurrentState == "Loading_Open", 100));
    }

    [Fact]
    public void Loading_by_name_alone_shows_an_empty_title_and_subtitle()
    {
        using var host = HostWithScenes();
        SceneChanger.LoadScene("Next");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.GetLoaded(LoadingScene.Name) is not null, 10));
        host.Step();
        var changer = SceneChanger.instance;
        Assert.Equal(("", ""), (changer.title!.Text, changer.subtitle!.Text));
        // Both the changer and its helper live in the persistent scene, which is how they outlast
        // the unloading of "Start".
        Assert.Equal(2, host.Engine.Scenes.PersistentScene.Roots.Count(r => r.Name is "SceneChanger" or "TempMono"));
    }

    [Fact]
    public void The_instance_is_created_when_no_changer_is_loaded_and_found_otherwise()
    {
        using var host = new HeadlessHost();
        var created = SceneChanger.instance;
        Assert.Equal("SceneChanger", created.Name);
        // The second read must find the object made by the first, not make another.
        Assert.Same(created, SceneChanger.instance);
        Assert.Equal(host.Engine.Scenes.PersistentScene, created.SceneObject.Scene);
    }

    [Fact]
    public void The_instance_passes_over_a_switched_off_changer_and_creates_an_active_one()
    {
        using var host = new HeadlessHost();
        var off = new SceneObject("OffChanger");
        off.AddComponent<SceneChanger>();
        // Switched off only after the component is added, so a changer does exist but is not
        // active when the instance is looked up.
        off.SetActive(false);

        var changer = SceneChanger.instance;

        Assert.Equal("SceneChanger", changer.Name);
        Assert.True(changer.IsActiveAndEnabled);
    }

    [Fact]
    public void The_test_component_changes_scene_two_seconds_of_game_time_after_it_starts()
    {
        using var host = HostWithScenes();
        var tester = new SceneObject("Tester").AddComponent<SceneChangeTest>();
        tester.sceneName = "Next";
        tester.titulo = "Título";
        // 1.9 s stays below the two-second delay and the further 0.2 s passes it, at 2.1 s. The
        // two steps after that let the loading scene come in and its title be set.
        host.Advance(1.9);
        Assert.Null(host.Engine.Scenes.GetLoaded(LoadingScene.Name));
        host.Advance(0.2);
        host.Step(2);
        Assert.Equal("Título", SceneChanger.instance.title!.Text);
    }

    /// <summary>The scenes loaded once every change is over, or null while a change or its loading screen is still there.</summary>
    private static string[]? Settled(HeadlessHost host) =>
        SceneChanger.IsChanging || host.Engine.FindObject("SceneChanger") is not null || host.Engine.FindObject("TempMono") is not null
        || host.Engine.Scenes.GetLoaded(LoadingScene.Name) is not null || host.Engine.Scenes.PendingCount > 0
            ? null
            : [.. host.Engine.Scenes.Loaded.Where(s => s != host.Engine.Scenes.PersistentScene).Select(s => s.Name)];

    // A change takes about 4.9 s: the screen comes in, 2 s of title, the unload, 51 frames of bar, "Open", 2 s, clean-up.
    [Theory]
    [InlineData(0.5)]
    [InlineData(2.5)]
    [InlineData(3.5)]
    [InlineData(4.5)]
    public void A_change_asked_for_during_a_change_runs_once_that_one_has_cleaned_up(double after)
    {
        // The last 2 s of a change follow "Open", which puts the opening at about 2.9 s. So 0.5
        // falls in the title, 2.5 shortly before the opening, and 3.5 and 4.5 in the closing wait,
        // when the first target is already loaded.
        using var host = HostWithScenes();
        SceneChanger.LoadScene("Next", "Carregando", "Próxima");
        host.Advance(after);
        Assert.True(SceneChanger.IsChanging);

        SceneChanger.LoadScene("Other", "Carregando", "Outra");

        // 900 frames have to cover both changes, one after the other.
        Assert.True(host.RunUntil(() => Settled(host) is not null, 900), "a loading screen stayed up");
        Assert.Equal(["Other"], Settled(host)!);
        Assert.NotNull(host.Engine.FindObject("OtherCanvas"));
    }

    [Fact]
    public void The_latest_change_asked_for_wins_and_one_for_the_running_target_adds_nothing()
    {
        using var host = HostWithScenes();
        SceneChanger.LoadScene("Next");
        host.Advance(1);
        SceneChanger.LoadScene("Other");
        // Replaces the waiting request for "Other", so only the home scene follows "Next".
        SceneChanger.LoadScene(MainScene.Name);
        Assert.True(host.RunUntil(() => Settled(host) is not null, 900));
        Assert.Equal([MainScene.Name], Settled(host)!);

        SceneChanger.LoadScene("Next");
        host.Advance(1);
        SceneChanger.LoadScene("Other");
        // "Next" is already the running target. Asking for it again must leave neither "Other" nor
        // a second load of "Next" waiting.
        SceneChanger.LoadScene("Next");
        Assert.True(host.RunUntil(() => host.Engine.Scenes.GetLoaded("Next") is not null && Settled(host) is not null, 900));
        // One more frame, so that a change still waiting would have the chance to start and show
        // in IsChanging.
        host.Step();
        Assert.False(SceneChanger.IsChanging);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(4.5)]
    public void The_back_key_during_a_change_goes_home_once_it_has_cleaned_up(double after)
    {
        using var host = HostWithScenes();
        SceneChanger.LoadScene("Next");
        host.Advance(after);

        // The key is held for one whole frame, so that the frame's input handling sees it before
        // the release.
        host.Input.PressKey(Key.Back);
        host.Step();
        host.Input.ReleaseKey(Key.Back);

        Assert.True(host.RunUntil(() => Settled(host) is not null, 900), "a loading screen stayed up");
        Assert.Equal([MainScene.Name], Settled(host)!);
    }
}

/// <summary>The same changes on a host that does not settle background work between frames.</summary>
public sealed class SceneChangerTestsUnsettled : SceneChangerTests
{
    protected override bool Settles => false;
}
