/*
 * Checks how scenes are loaded, added, unloaded and reported on, by driving a headless host one
 * frame at a time. Most tests register two small scenes through a shared helper, request a load,
 * and step the host, because a requested load takes effect only during a later step. What happened
 * is then read from the operation object, from object lookups by name, and from the journal that
 * the recorders share.
 */
using Platform;

namespace Platform.Tests.Core;

public class SceneTests
{
    private static HeadlessHost HostWithScenes(List<string> journal)
    {
        var host = new HeadlessHost();
        // Journal and Label are set in the initialiser, before the component is attached, so no
        // hook can write to the default list or under the default label.
        host.Engine.Scenes.Register("First", _ => new SceneObject("first-root").AddComponent(new Recorder { Journal = journal, Label = "first" }));
        host.Engine.Scenes.Register("Second", _ => new SceneObject("second-root").AddComponent(new Recorder { Journal = journal, Label = "second" }));
        return host;
    }

    [Fact]
    public void A_single_load_replaces_everything_but_persistent_objects_and_tells_components()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var kept = new SceneObject("kept");
        kept.AddComponent(new Recorder { Journal = journal, Label = "kept" });
        // Without this the single loads below would remove the object along with the rest.
        kept.PersistAcrossLoads();
        host.Engine.Scenes.Load("First");
        host.Step();
        // Scenes are also numbered from zero in the order they were registered, so 1 is "Second".
        var op = host.Engine.Scenes.Load(1);
        Assert.False(op.IsDone);
        // Drops the lines from setup and the first load, leaving only what the second load causes.
        journal.Clear();
        host.Step();

        Assert.True(op.IsDone);
        Assert.Equal("Second", host.Engine.Scenes.Active.Name);
        Assert.Null(host.Engine.FindObject("first-root"));
        Assert.False(kept.IsDestroyed);
        // The old scene is taken down completely before the new one is created, and
        // AfterSceneLoaded comes last, to survivors and newcomers alike. The per-frame hooks are
        // filtered out because the same step may also run them.
        Assert.Equal(["first.Disabled", "first.Destroyed", "second.Created", "second.Enabled",
            "kept.AfterSceneLoaded(Second)", "second.AfterSceneLoaded(Second)"], journal.Where(j => !j.EndsWith("EveryFrame") && !j.EndsWith("BeforeFirstFrame")));
    }

    [Fact]
    public void Components_marked_for_destruction_do_not_hear_a_scene_load()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var kept = new SceneObject("kept");
        kept.AddComponent(new Recorder { Journal = journal, Label = "kept" });
        var goingComponent = kept.AddComponent(new Recorder { Journal = journal, Label = "goingComponent" });
        var goingParent = new SceneObject("goingParent", kept);
        // The labels run one level ahead of the object names: "goingChild" sits on goingParent,
        // and "goingGrandchild" on the object named goingChild. Both must fall silent when only
        // goingParent is destroyed.
        goingParent.AddComponent(new Recorder { Journal = journal, Label = "goingChild" });
        new SceneObject("goingChild", goingParent).AddComponent(new Recorder { Journal = journal, Label = "goingGrandchild" });
        kept.PersistAcrossLoads();
        host.Step();

        // Both destructions and the load are requested between the same two steps, so the load
        // meets components that are marked but were alive in the last frame.
        goingComponent.Destroy();
        goingParent.Destroy();
        host.Engine.Scenes.Load("Second");
        journal.Clear();
        host.Step();

        var heard = journal.Where(j => j.Contains("AfterSceneLoaded", StringComparison.Ordinal)).ToList();
        Assert.Equal(["kept.AfterSceneLoaded(Second)", "second.AfterSceneLoaded(Second)"], heard);
        Assert.True(goingComponent.IsDestroyed);
        Assert.True(goingParent.IsDestroyed);
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scene_and_unloading_removes_only_its_objects()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        host.Engine.Scenes.Load("First");
        host.Step();
        host.Engine.Scenes.Load("Second", LoadMode.Additive);
        host.Step();
        Assert.NotNull(host.Engine.FindObject("first-root"));
        Assert.NotNull(host.Engine.FindObject("second-root"));
        // An additive load does not change the active scene.
        Assert.Equal("First", host.Engine.Scenes.Active.Name);

        var unload = host.Engine.Scenes.Unload("Second");
        // The result is asserted so that an unload which does not finish within the limit fails
        // here and not at the lookups below.
        Assert.True(host.RunUntil(() => unload.IsDone, 5));
        Assert.Null(host.Engine.FindObject("second-root"));
        Assert.NotNull(host.Engine.FindObject("first-root"));
    }

    [Fact]
    public void A_background_load_reports_progress_before_it_is_done()
    {
        var journal = new List<string>();
        using var host = HostWithScenes(journal);
        var op = host.Engine.Scenes.LoadInBackground("First");
        Assert.Equal(0f, op.Progress);
        host.Step();
        // The first step stops at 0.9 with none of the scene's objects made; the second creates
        // them and completes the operation.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(host.Engine.FindObject("first-root"));
        host.Step();
        Assert.Equal(1f, op.Progress);
        Assert.True(op.IsDone);
        Assert.Equal("First", op.Scene!.Name);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_never_completes()
    {
        using var host = new HeadlessHost();
        var op = host.Engine.Scenes.Load("Nowhere");
        host.Step(3);
        Assert.False(op.IsDone);
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.Contains("Nowhere"));
    }
}
