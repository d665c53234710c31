/*
 * Checks toggles inside an exclusive group and on their own, by clicking them and reading their
 * state. In the group test the listeners are attached before the first step, so the switch made by
 * the group itself is recorded along with those made by clicks.
 */
using Platform;

namespace Platform.Tests.Widgets;

public class ToggleTests
{
    [Fact]
    public void Toggles_in_a_group_are_exclusive_and_the_last_one_on_stays_on()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = WidgetFactory.Toggle(canvas.SceneObject, "A", "Cliente", group: group);
        var b = WidgetFactory.Toggle(canvas.SceneObject, "B", "Consultor", group: group);
        // Moves B off A, so each can be clicked separately.
        b.Rect.AnchoredPosition = new System.Numerics.Vector2(0, 100);
        var changes = new List<string>();
        a.ValueChanged.AddListener(on => changes.Add($"a={on}"));
        b.ValueChanged.AddListener(on => changes.Add($"b={on}"));
        host.Step();
        Assert.True(a.IsOn); // a group that needs one on switches the first on
        Assert.True(a.Graphic!.SceneObject.ActiveSelf);

        host.Click(b);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.False(a.Graphic.SceneObject.ActiveSelf);

        // B is the one that is on, so this click neither turns it off nor reports a change.
        host.Click(b);
        Assert.True(b.IsOn);
        // The old toggle reports going off before the new one reports coming on.
        Assert.Equal(["a=True", "a=False", "b=True"], changes);

        // With this set, the same click on B turns it off and leaves the group with none on.
        group.AllowSwitchOff = true;
        host.Click(b);
        Assert.False(group.AnyTogglesOn);
    }

    [Fact]
    public void A_toggle_without_a_group_flips_on_each_click()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var remember = WidgetFactory.Toggle(canvas.SceneObject, "RememberToggle", "Lembrar");

        host.Click(remember);
        Assert.True(remember.IsOn);
        host.Click(remember);
        Assert.False(remember.IsOn);
    }
}
