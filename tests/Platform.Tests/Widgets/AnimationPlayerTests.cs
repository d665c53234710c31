/*
 * Plays named states on a small window panel and checks its scale, alpha and position as the
 * host's frames pass. The Window helper builds the panel, defines two states and ties the trigger
 * "Open" to one of them. Each test opens its host before calling the helper, then starts a state
 * by name or trigger, steps frames and reads the panel. The expected frame counts follow from 60
 * host frames a second.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Widgets;

public class AnimationPlayerTests
{
    private static AnimationPlayer Window(out WidgetRect rect)
    {
        var canvas = WidgetFactory.Canvas();
        rect = WidgetFactory.Panel(canvas.SceneObject, "Window", 400, 100);
        var player = rect.SceneObject.AddComponent<AnimationPlayer>();
        player.Define("MenuWindow_Open", AnimationStates.Open(0.25f));
        player.Define("RectOpen", AnimationStates.RectOpen(0.3f));
        player.DefineTrigger("Open", "MenuWindow_Open");
        return player;
    }

    /// <summary>
    /// The state lasts 0.25 seconds, or 15 frames at speed 1. Speed 2 needs 7.5 frames, which
    /// rounds up to 8, and speed 0.5 needs 30.
    /// </summary>
    [Theory]
    [InlineData(1f, 15)]
    [InlineData(2f, 8)]
    [InlineData(0.5f, 30)]
    public void A_state_plays_for_its_duration_divided_by_the_speed(float speed, int frames)
    {
        using var host = new HeadlessHost();
        var player = Window(out var rect);
        player.Speed = speed;
        player.SetTrigger("Open");
        // The starting pose is applied by the trigger itself, before a frame runs, so the window
        // is not seen at full size first.
        Assert.Equal(0.9f, rect.Transform.LocalScale.X, 3);
        Assert.Equal(0f, rect.GetComponent<WidgetGroup>()!.Alpha, 3);

        host.Step(frames - 1);
        Assert.True(player.IsPlaying);
        // One frame before the end the time is 14/15 for the first two speeds and 29/30 for the
        // slowest.
        Assert.InRange(player.NormalizedTime, 0.8f, 0.999f);
        host.Step();

        Assert.False(player.IsPlaying);
        // The finished state stays current and its end pose stays applied.
        Assert.Equal("MenuWindow_Open", player.CurrentState);
        Assert.Equal(1f, rect.Transform.LocalScale.X, 3);
        Assert.Equal(1f, rect.GetComponent<WidgetGroup>()!.Alpha, 3);
    }

    [Fact]
    public void Rect_open_slides_down_from_above_into_its_place()
    {
        using var host = new HeadlessHost();
        var player = Window(out var rect);
        rect.AnchoredPosition = new Vector2(0, 50);

        player.Play("RectOpen");
        // The movement is relative to where the panel stood: Y starts 150 lower, at -100, and
        // returns to 50. The state's 0.3 seconds are 18 frames, checked at the half and at the
        // end.
        Assert.Equal(50 - 150, rect.AnchoredPosition.Y, 3);
        host.Step(9);
        Assert.InRange(rect.AnchoredPosition.Y, -100f, 50f);
        host.Step(9);
        Assert.Equal(50, rect.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void An_unknown_state_or_trigger_is_a_warning_and_nothing_plays()
    {
        using var host = new HeadlessHost();
        var player = Window(out _);

        player.Play("Nope");
        player.SetTrigger("Close");

        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentState);
        // One warning comes from the unknown state and one from the unknown trigger; neither call
        // throws.
        Assert.Equal(2, host.LogCapture.Lines(LogLevel.Warning).Count());
        Assert.Contains(host.LogCapture.Lines(LogLevel.Warning), l => l.Contains("'Nope'"));
    }

    [Fact]
    public void A_copied_player_keeps_its_states_but_defines_new_ones_only_for_itself()
    {
        using var host = new HeadlessHost();
        var player = Window(out var rect);
        var copy = rect.SceneObject.Copy(rect.SceneObject.Parent).GetComponent<AnimationPlayer>()!;

        // Defined after the copy was made, so a state table shared by both players would show
        // "Extra" in the original.
        copy.Define("Extra", AnimationStates.FadeOut());

        Assert.True(copy.HasState("MenuWindow_Open"));
        Assert.False(player.HasState("Extra"));
        // The trigger came along with the copy, and firing it there leaves the original idle.
        copy.SetTrigger("Open");
        Assert.True(copy.IsPlaying);
        Assert.False(player.IsPlaying);
    }
}
