/*
 * Checks when a component's hooks are called and how scene objects are activated, destroyed,
 * searched, reparented and shared, mainly by comparing a journal of hook calls with an exact list.
 * A test first creates a HeadlessHost, whose engine becomes the current one that new objects join,
 * and then moves time by hand with Step or Advance. Some hooks run inside the call that causes
 * them and others wait for a frame, so whether an assertion stands before or after Step is part of
 * what it proves. Clearing the journal drops the entries left by the setup.
 */
using Platform;

namespace Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Journal and Label are set before AddComponent because on an active object Created and
    /// Enabled run inside that call; filled in afterwards, the recorder would miss both in the
    /// journal.
    /// </summary>
    private static Recorder Add(SceneObject obj, List<string> journal, string label)
    {
        var r = new Recorder { Journal = journal, Label = label };
        obj.AddComponent(r);
        return r;
    }

    [Fact]
    public void Hooks_run_in_documented_order_and_only_BeforeFirstFrame_waits_for_a_frame()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("A");
        Add(obj, journal, "a");
        Assert.Equal(["a.Created", "a.Enabled"], journal);

        host.Step();
        // The second frame shows that BeforeFirstFrame is not repeated: the journal gains one more
        // EveryFrame and nothing else.
        host.Step();
        Assert.Equal(["a.Created", "a.Enabled", "a.BeforeFirstFrame", "a.EveryFrame", "a.EveryFrame"], journal);

        journal.Clear();
        obj.Destroy();
        Assert.Empty(journal); // takes effect at the end of the frame
        host.Step();
        // The object still gets its EveryFrame in the frame that destroys it, and Disabled comes
        // before Destroyed.
        Assert.Equal(["a.EveryFrame", "a.Disabled", "a.Destroyed"], journal);
        Assert.True(obj.IsDestroyed);
        Assert.Empty(host.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void EveryFrame_follows_creation_order_and_skips_disabled_components()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var second = new SceneObject("second");
        var first = new SceneObject("first");
        Add(second, journal, "1");
        var late = Add(first, journal, "2");
        Add(second, journal, "3");
        host.Step();
        journal.Clear();
        // Disabled is reported inside this assignment, with no frame run, so it stands ahead of
        // both EveryFrame entries in the last check.
        late.IsEnabled = false;
        Assert.Equal(["2.Disabled"], journal);
        host.Step();
        Assert.Equal(["2.Disabled", "1.EveryFrame", "3.EveryFrame"], journal);
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_at_its_first_activation()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        // The parent is off before the child exists, so the recorder lands on an object that is
        // inactive through its ancestor. Created and Enabled are held back until SetActive(true),
        // and a frame in between does not bring them.
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        Add(child, journal, "c");
        host.Step();
        Assert.Empty(journal);

        parent.SetActive(true);
        Assert.Equal(["c.Created", "c.Enabled"], journal);

        // Created belongs to the first activation alone; going off and on again adds just Disabled
        // and Enabled.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.Created", "c.Enabled", "c.Disabled", "c.Enabled"], journal);
    }

    [Fact]
    public void Deactivating_an_ancestor_leaves_children_switched_off_themselves_alone()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new SceneObject("root");
        var on = new SceneObject("on", root);
        var off = new SceneObject("off", root);
        Add(on, journal, "on");
        Add(off, journal, "off");
        // This object is off by its own switch. When root goes off and on, nothing changes for it,
        // so it hears no hook and stays inactive under an active parent.
        off.SetActive(false);
        journal.Clear();

        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["on.Disabled", "on.Enabled"], journal);
        Assert.False(off.ActiveInHierarchy);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_never_created_component_hears_nothing()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        var sleeping = new SceneObject("sleeping", root);
        // Switched off before its recorder is added, so Created never runs. Disabled and Destroyed
        // are then withheld too, although the object itself is destroyed with its parent.
        sleeping.SetActive(false);
        Add(child, journal, "child");
        Add(sleeping, journal, "sleeping");
        journal.Clear();

        root.DestroyNow();
        Assert.Equal(["child.Disabled", "child.Destroyed"], journal);
        Assert.True(child.IsDestroyed);
        Assert.True(sleeping.IsDestroyed);
    }

    [Fact]
    public void A_delayed_destruction_waits_for_game_time()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("timed");
        obj.Destroy(1f);
        // 0.9 s falls short of the 1 s delay and 0.9 + 0.2 = 1.1 s is past it; the 0.1 s margin on
        // both sides keeps the rounding to whole frames from deciding the result.
        host.Advance(0.9);
        Assert.False(obj.IsDestroyed);
        host.Advance(0.2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_removed_component_leaves_its_object_and_neighbours()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var obj = new SceneObject("o");
        var a = Add(obj, journal, "a");
        Add(obj, journal, "b");
        // This destroys the component, not its object: after the frame the object lives on with b
        // as its single component.
        a.Destroy();
        host.Step();
        Assert.Single(obj.Components);
        Assert.False(obj.IsDestroyed);
        Assert.Contains("a.Destroyed", journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // The throwing component is created first, so its exception comes before good's turn in
        // the frame, and good's entry proves that the loop went on.
        new SceneObject("bad").AddComponent<Throwing>();
        Add(new SceneObject("good"), journal, "good");
        host.Step();
        Assert.Contains("good.EveryFrame", journal);
        Assert.Contains(host.LogCapture.Lines(LogLevel.Error), l => l.Contains("EveryFrame failed"));
    }

    private sealed class Throwing : Component
    {
        protected internal override void EveryFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Finding_respects_the_inactive_switch_and_depth_first_order()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var a1 = new SceneObject("a1", a);
        var b = new SceneObject("b", root);
        // inB is created before inA1 but comes later in the tree, which reads root, a, a1, b. The
        // searches that return inA1 first therefore show tree order, not creation order.
        var inB = b.AddComponent<Marker>();
        var inA1 = a1.AddComponent<Marker>();
        // Switching a off makes inA1 inactive through its ancestor, so the default searches pass
        // over it and reach inB.
        a.SetActive(false);

        Assert.Same(inB, host.Engine.Find<Marker>());
        Assert.Same(inA1, host.Engine.Find<Marker>(includeInactive: true));
        Assert.Equal([inA1, inB], root.GetComponentsInChildren<Marker>(includeInactive: true));
        Assert.Equal([inB], root.GetComponentsInChildren<Marker>());
        // The upward search starts at the object itself and accepts its marker although it is
        // inactive. From a it finds nothing, because neither a nor root carries a marker and
        // children are not looked at.
        Assert.Same(inA1, a1.GetComponentInParent<Marker>());
        Assert.Null(a.GetComponentInParent<Marker>());

        // The list goes in already holding inB, yet the result has it once: old content is dropped
        // before the list is filled.
        var reused = new List<Marker> { inB };
        Assert.Equal([inA1, inB], host.Engine.FindAll(reused, includeInactive: true));
        // A disabled component counts as inactive for the default searches even though its object
        // is active.
        inB.IsEnabled = false;
        Assert.Empty(host.Engine.FindAll<Marker>());
        Assert.Null(host.Engine.Find<Marker>());
        Assert.Equal([inA1, inB], host.Engine.FindAll<Marker>(includeInactive: true));
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Reparenting_keeps_the_world_position()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var child = new SceneObject("child");
        child.Transform.Position = new System.Numerics.Vector3(3, 4, 0);
        // With the parent at x = 10 and the child at x = 3, keeping the world position gives a
        // local x of 3 - 10 = -7.
        child.SetParent(parent);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 0), child.Transform.Position);
        Assert.Equal(new System.Numerics.Vector3(-7, 4, 0), child.Transform.LocalPosition);
        // parent already stands above child, so this would close a loop in the tree; it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Shared_instance_is_found_or_created_once_and_usable_at_once()
    {
        using var host = new HeadlessHost();
        Recorder? remembered = null;
        var first = SharedInstance.FindOrCreate(ref remembered);
        var second = SharedInstance.FindOrCreate(ref remembered);
        Assert.Same(first, second);
        Assert.Equal("Recorder", first.Name);
        Assert.True(first.IsActiveAndEnabled);
        Assert.Single(host.Engine.FindAll<Recorder>());

        // The first host is still alive here, so what rules out the remembered instance is that
        // its engine is no longer the current one.
        using var next = new HeadlessHost();
        var fresh = SharedInstance.FindOrCreate(ref remembered);
        Assert.NotSame(first, fresh); // a remembered instance of an old engine is not reused
    }

    [Fact]
    public void Shared_instance_of_a_named_engine_lives_there_whichever_engine_is_current()
    {
        using var home = new HeadlessHost();
        using var other = new HeadlessHost(); // the current engine from here on
        // home is named twice: once for where to search and create, once for whose remembered slot
        // to use, as the slots are kept per engine.
        var made = SharedInstance.FindOrCreate(home.Engine, ref SharedInstance.Remembered<Recorder>(home.Engine));
        Assert.Same(home.Engine, made.SceneObject.Engine);
        Assert.Empty(other.Engine.FindAll<Recorder>(includeInactive: true));
        Assert.Same(made, SharedInstance.Remembered<Recorder>(home.Engine));
        // Without an engine argument the current engine's slot is read, here that of other, where
        // nothing has been stored.
        Assert.Null(SharedInstance.Remembered<Recorder>());
        Assert.Same(made, SharedInstance.FindActiveOrCreate(home.Engine, ref SharedInstance.Remembered<Recorder>(home.Engine)));
        Assert.True(SharedInstance.IsUsable(home.Engine, made));
        Assert.False(SharedInstance.IsUsable(made)); // not the current engine's
    }
}
