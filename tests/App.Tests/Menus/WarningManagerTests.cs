/*
 * Checks the notice queue: order, timing, the box that is built on demand, and what happens when
 * the manager is switched off and on. DisplayWarning and DisplaySign add to Pending, and the
 * manager shows one entry at a time as frames run: open, hold for the delay, then one second of
 * closing. Watch steps the host and turns what it sees into Shown records, which most timing
 * checks compare. Nothing is displayed until the host steps, so tests can read Pending straight
 * after queuing.
 */
using AppMenu;
using Platform;

namespace App.Tests.Menus;

public sealed class WarningManagerTests : IDisposable
{
    /// <summary>
    /// The tolerance in the timing checks, which hold as long as it equals the length of one host
    /// step.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Times are in game seconds. Start to ClosingAt is the notice's delay, and ClosingAt to End is
    /// the closing animation.
    /// </summary>
    private sealed record Shown(string Text, double Start, double ClosingAt, double End);

    /// <summary>Runs frames until the queue is empty and returns what was on screen, and when.</summary>
    private List<Shown> Watch(WarningManager manager, int maxFrames = 2000)
    {
        var shown = new List<Shown>();
        string? current = null;
        double start = 0, closing = 0;
        // An empty queue is not enough to stop, because the last notice may still be on screen and
        // needs its End. The frame limit keeps a stuck queue from hanging the test.
        for (var i = 0; i < maxFrames && (manager.Pending.Count > 0 || current is not null); i++)
        {
            _host.Step();
            var now = _host.Engine.Time.GameTime;
            var text = manager.isDisplaying ? manager.warningTextBox!.Text : null;
            // A new notice is recognised by its text, so consecutive notices in a test need
            // different texts to be told apart reliably.
            if (text != current)
            {
                if (current is not null)
                {
                    shown.Add(new Shown(current, start, closing, now));
                }
                current = text;
                start = now;
                // NaN means that closing has not begun; the first frame in the close state
                // replaces it. That state is looked up as "RectClose", so Watch suits managers
                // with the default animation prefix.
                closing = double.NaN;
            }
            if (text is not null && double.IsNaN(closing) && manager.warningBoxAnimation!.CurrentState == "RectClose")
            {
                closing = now;
            }
        }
        return shown;
    }

    [Fact]
    public void Queued_notices_show_one_at_a_time_in_order_for_their_delay_plus_one_second()
    {
        var manager = WarningManager.instance;
        manager.DisplayWarning("um", 2f);
        manager.DisplaySign("dois", 0f);
        manager.DisplaySign("tres", 1f);
        manager.DisplaySign("quatro", -3f);

        var shown = Watch(manager);

        Assert.Equal(new[] { "Aviso: um", "dois", "tres", "quatro" }, shown.Select(s => s.Text));
        // The negative delay of the fourth notice is treated as 0.
        var delays = new[] { 2.0, 0.0, 1.0, 0.0 };
        for (var i = 0; i < shown.Count; i++)
        {
            // A notice with no delay still stays up for at least one frame. Two frames of slack
            // above absorb the rounding to whole frames: a 2 s notice may begin to close between
            // 2.0 and about 2.03 s.
            Assert.InRange(shown[i].ClosingAt - shown[i].Start, Math.Max(delays[i], Frame) - 1e-6, delays[i] + 2 * Frame);
            Assert.InRange(shown[i].End - shown[i].ClosingAt, 1.0 - 1e-6, 1.0 + 2 * Frame);
        }
        for (var i = 1; i < shown.Count; i++)
        {
            Assert.InRange(shown[i].Start - shown[i - 1].End, 0, Frame + 1e-6);
        }
        Assert.False(manager.warningBoxAnimation!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both kinds share the default of five seconds; they differ in the prefix alone.
    /// </summary>
    [Theory]
    [InlineData(true, "Aviso: palavra")]
    [InlineData(false, "palavra")]
    public void Without_a_delay_a_notice_stays_five_seconds(bool warning, string text)
    {
        var manager = WarningManager.instance;
        if (warning)
        {
            manager.DisplayWarning("palavra");
        }
        else
        {
            manager.DisplaySign("palavra");
        }

        var shown = Assert.Single(Watch(manager));

        Assert.Equal(text, shown.Text);
        Assert.InRange(shown.ClosingAt - shown.Start, 5.0 - 1e-6, 5.0 + 2 * Frame);
    }

    /// <summary>
    /// A null text is treated as empty, and the entry is queued all the same.
    /// </summary>
    [Fact]
    public void Null_texts_give_the_prefix_alone_or_an_empty_box()
    {
        var manager = WarningManager.instance;
        manager.DisplayWarning(null);
        manager.DisplaySign(null);

        Assert.Equal(new[] { "Aviso: ", "" }, manager.Pending.Select(p => p.warning));
    }

    /// <summary>
    /// The delay runs on game time, so five seconds with a time scale of 0 use none of it. Once
    /// time moves again, 1 s of delay and 1 s of closing fit within the 2.1 s allowed.
    /// </summary>
    [Fact]
    public void A_notice_stays_while_game_time_is_stopped()
    {
        var manager = WarningManager.instance;
        manager.DisplaySign("parado", 1f);
        _host.Step();
        _host.Engine.Time.TimeScale = 0f;

        _host.Advance(5);

        Assert.True(manager.isDisplaying);
        _host.Engine.Time.TimeScale = 1f;
        Assert.True(_host.RunUntil(() => !manager.isDisplaying, (int)(2.1 / Frame)));
    }

    [Fact]
    public void A_manager_made_on_demand_builds_a_box_that_slides_in_at_the_top()
    {
        var first = WarningManager.instance;
        var second = WarningManager.instance;
        Assert.Same(first, second);
        Assert.Equal("WarningManager", first.Name);
        Assert.Single(_host.Engine.FindAll<WarningManager>(includeInactive: true));

        first.DisplaySign("Seja bem vindo, Ana.", 2f);
        _host.Step();
        var box = first.warningBoxAnimation!;
        // Taken one frame into the opening animation, to be compared with the resting place a
        // second later.
        var startY = box.GetComponent<WidgetRect>()!.ScreenRect.Y;
        _host.Advance(1);

        Assert.True(box.SceneObject.ActiveInHierarchy);
        Assert.Equal("RectOpen", box.CurrentState);
        Assert.Equal("Seja bem vindo, Ana.", first.warningTextBox!.Text);
        var rect = box.GetComponent<WidgetRect>()!.ScreenRect;
        Assert.True(startY < rect.Y, "the box comes down from above");
        Assert.InRange(rect.Y, 0f, 48f);
        Assert.InRange(rect.Width, 400f, 540f);
        Assert.True(first.warningTextBox.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The state names are the prefix plus Open or Close, so "Slide" plays SlideOpen and
    /// SlideClose. Since the box and text are already set, the manager builds no children of its
    /// own.
    /// </summary>
    [Fact]
    public void A_box_set_in_the_scene_is_used_as_it_is()
    {
        var manager = (WarningManager)new SceneObject("Avisos").AddComponent(new WarningManager());
        var canvas = new SceneObject("Tela");
        canvas.AddComponent<Canvas>();
        var box = new SceneObject("Caixa", canvas);
        var player = box.AddComponent<AnimationPlayer>();
        player.Define("SlideOpen", AnimationStates.RectOpen()).Define("SlideClose", AnimationStates.RectClose());
        var text = new SceneObject("Texto", box).AddComponent<TextWidget>();
        box.SetActive(false);
        manager.warningBoxAnimation = player;
        manager.warningTextBox = text;
        manager.animationPrefix = "Slide";

        manager.DisplaySign("oi", 0.5f);
        _host.Step();

        Assert.True(box.ActiveSelf);
        Assert.Equal("SlideOpen", player.CurrentState);
        Assert.Equal("oi", text.Text);
        Assert.Empty(manager.SceneObject.Children);
        // 0.5 s of delay plus 1 s of closing is about 90 frames, inside the limit of 120.
        Assert.True(_host.RunUntil(() => !manager.isDisplaying, 120));
        Assert.False(box.ActiveSelf);
    }

    /// <summary>
    /// The switched-off manager is passed over but not destroyed, so two exist afterwards.
    /// </summary>
    [Fact]
    public void Instance_is_the_active_manager_and_passes_over_a_switched_off_one()
    {
        var first = WarningManager.instance;
        Assert.Same(first, WarningManager.instance);

        first.SceneObject.SetActive(false);
        var second = WarningManager.instance;

        Assert.NotSame(first, second);
        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, _host.Engine.FindAll<WarningManager>(includeInactive: true).Count);
    }

    /// <summary>
    /// The notice on screen has run for 1 s; another 2.1 s takes it past its full 2 + 1 s, so it
    /// closes although the component is off. The next entry stays in Pending until the component is
    /// on again, and then gets its full delay.
    /// </summary>
    [Fact]
    public void Switching_off_only_the_component_lets_the_notice_on_screen_finish_and_pauses_the_queue()
    {
        var manager = WarningManager.instance;
        manager.DisplaySign("primeiro", 2f);
        manager.DisplaySign("segundo", 2f);
        _host.Step();
        _host.Advance(1);

        manager.IsEnabled = false;
        Assert.True(manager.isDisplaying);
        Assert.Equal("primeiro", manager.warningTextBox!.Text);
        _host.Advance(2.1); // the first notice closes on its own time
        Assert.False(manager.isDisplaying);
        Assert.Equal(["segundo"], manager.Pending.Select(p => p.warning));
        _host.Advance(3); // nothing is shown while the component is off
        Assert.False(manager.isDisplaying);

        manager.IsEnabled = true;
        var shown = Watch(manager);

        Assert.Equal("segundo", Assert.Single(shown).Text);
        Assert.InRange(shown[0].ClosingAt - shown[0].Start, 2.0 - 1e-6, 2.0 + 2 * Frame);
        Assert.Empty(_host.LogCapture.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The scene's manager is off, so the getter supplies another one, which must hold C back while
    /// the first has B waiting. When the first returns, it shows B and then C, and the second
    /// manager is gone. The 300 frames outlast the 3 s that A needs to finish.
    /// </summary>
    [Fact]
    public void A_notice_raised_while_the_scenes_manager_is_off_waits_behind_its_queue()
    {
        var own = WarningManager.instance;
        own.DisplaySign("A", 2f);
        own.DisplaySign("B", 2f);
        _host.Step();
        own.IsEnabled = false;

        var onDemand = WarningManager.instance;
        onDemand.DisplaySign("C", 2f);
        for (var i = 0; i < 300; i++)
        {
            _host.Step();
            Assert.False(onDemand.isDisplaying, "a second box showed while the scene's own was off");
        }

        own.IsEnabled = true;
        var shown = Watch(own);

        Assert.Equal(["B", "C"], shown.Select(s => s.Text)); // A finished on its own time while the manager was off
        Assert.Same(own, Assert.Single(_host.Engine.FindAll<WarningManager>(includeInactive: true)));
    }

    /// <summary>
    /// Switching off the object stops the display task itself, unlike switching off the component.
    /// The interrupted notice therefore keeps its place at the head of the queue and is shown again
    /// for its full 2 s, not for the time it had left.
    /// </summary>
    [Fact]
    public void A_manager_switched_off_then_its_object_too_shows_the_interrupted_notice_again_when_both_return()
    {
        var manager = WarningManager.instance;
        manager.DisplaySign("interrompido", 2f);
        manager.DisplaySign("depois", 1f);
        _host.Step();
        _host.Advance(1);
        manager.IsEnabled = false;
        manager.SceneObject.SetActive(false); // ends the display task while the component is already off
        _host.Advance(3);

        manager.SceneObject.SetActive(true);
        manager.IsEnabled = true;
        var shown = Watch(manager);

        Assert.Equal(["interrompido", "depois"], shown.Select(s => s.Text));
        Assert.InRange(shown[0].ClosingAt - shown[0].Start, 2.0 - 1e-6, 2.0 + 2 * Frame);
        Assert.Empty(_host.LogCapture.Lines(LogLevel.Error));
    }

    public void Dispose() => _host.Dispose();
}
