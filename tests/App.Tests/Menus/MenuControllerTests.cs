/*
 * Checks how the menu controller swaps windows, and how a window opens and closes. Window and
 * Controller build the scene, the host advances time in steps of 0.1 s where delays matter, and
 * the tests read active flags, animator states and the recorded hooks. A switch closes the current
 * window at once and opens the requested one after a cross-fade delay of about a second, which is
 * why the tests advance 1.1 or 1.2 s after asking for one.
 */
using AppMenu;
using Platform;

namespace App.Tests.Menus;

public class MenuControllerTests
{
    /// <summary>
    /// Records the open and close hooks in call order, so a test can tell a repeated call that was
    /// ignored from one that ran again.
    /// </summary>
    internal sealed class CountingWindow : MenuWindow
    {
        public List<string> Hooks { get; } = new();

        protected override void OnWindowOpen() => Hooks.Add("open");

        protected override void OnWindowClose() => Hooks.Add("close");
    }

    /// <summary>
    /// The object is inactive while it is built, so the window is neither visible nor open until
    /// something opens it. The clips must carry the names MenuWindow_Open and MenuWindow_Close,
    /// which the tests later read back as the animator's state.
    /// </summary>
    internal static CountingWindow Window(string label, bool withAnimator = true)
    {
        var obj = new SceneObject("window");
        obj.SetActive(false);
        if (withAnimator)
        {
            var player = obj.AddComponent<AnimationPlayer>();
            player.Define("MenuWindow_Open", AnimationStates.Open());
            player.Define("MenuWindow_Close", AnimationStates.Close());
        }
        // Added before the window component, which picks up this child as its content without
        // being told.
        new SceneObject("Content", obj);
        var window = new CountingWindow { label = label };
        obj.AddComponent(window);
        return window;
    }

    private static MenuController Controller(float startDelay, string startLabel)
    {
        var obj = new SceneObject("controller");
        var controller = new MenuController { startDelay = startDelay, startLabel = startLabel };
        obj.AddComponent(controller);
        return controller;
    }

    /// <summary>
    /// The delays add up to 0.5 + 1.0 = 1.5 s. At 1.45 s the window is still off, and 0.1 s later
    /// it is open, renamed after its label and playing its open clip.
    /// </summary>
    [Fact]
    public void The_start_window_opens_after_the_start_delay_plus_the_cross_fade_delay()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var login = Window("login");
        Window("other");
        Controller(0.5f, "login");

        host.Advance(1.45);
        Assert.False(login.SceneObject.ActiveSelf);
        host.Advance(0.1);
        Assert.True(login.SceneObject.ActiveSelf);
        Assert.True(login.IsOpened);
        Assert.Equal("MenuWindow : login", login.SceneObject.Name);
        Assert.Equal("Content", login.content!.Name);
        Assert.Equal("MenuWindow_Open", login.Animator!.CurrentState);
        Assert.Equal(["open"], login.Hooks);
    }

    /// <summary>
    /// Being current already is no shortcut: the close hook runs within the call itself, and the
    /// open hook follows after the delay.
    /// </summary>
    [Fact]
    public void Switching_to_the_current_window_closes_it_and_opens_it_again()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var login = Window("login");
        var controller = Controller(0, "login");
        host.Advance(1.2);
        login.Hooks.Clear();

        controller.GoToWindow("login");
        Assert.Equal(["close"], login.Hooks);
        Assert.Equal("MenuWindow_Close", login.Animator!.CurrentState);
        host.Advance(1.1);
        Assert.Equal(["close", "open"], login.Hooks);
        Assert.True(login.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both twins match, so the switch runs twice in one call: the first twin replaces start, then
    /// the second replaces the first twin. The window switched off after the delay is the one
    /// replaced last, so start is closed but its object stays active.
    /// </summary>
    [Fact]
    public void Two_windows_with_one_label_leave_the_second_open_and_the_first_off()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var start = Window("start");
        var first = Window("twin");
        var second = Window("twin");
        var controller = Controller(0, "start");
        host.Advance(1.2);

        controller.GoToWindow("twin");
        host.Advance(1.1);
        Assert.True(second.IsOpened);
        Assert.True(second.SceneObject.ActiveSelf);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.False(start.IsOpened);
        Assert.True(start.SceneObject.ActiveSelf); // closed by the first match, but never switched off
    }

    [Fact]
    public void An_unknown_label_changes_nothing()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var start = Window("start");
        var controller = Controller(0, "start");
        host.Advance(1.2);
        controller.GoToWindow("nowhere");
        host.Advance(1.2);
        Assert.True(start.IsOpened);
        Assert.Same(start, controller.CurrentWindow);
    }

    /// <summary>
    /// Of the five calls, two have an effect. Closing a window that was never opened, opening it
    /// twice and closing it twice add no hooks.
    /// </summary>
    [Fact]
    public void Opening_and_closing_are_idempotent_and_work_without_an_animator()
    {
        using var host = new HeadlessHost();
        var plain = Window("plain", withAnimator: false);
        plain.SceneObject.SetActive(true);
        plain.CloseWindow();
        plain.OpenWindow();
        plain.OpenWindow();
        plain.CloseWindow();
        plain.CloseWindow();
        Assert.Equal(["open", "close"], plain.Hooks);
        Assert.Null(plain.Animator);
    }

    /// <summary>
    /// Setting startLabel on a default controller starts nothing, even after 3 s; an explicit
    /// GoToWindow is needed. The instance getters of both classes return the same object once it
    /// exists.
    /// </summary>
    [Fact]
    public void A_default_controller_opens_nothing_by_itself_and_instance_finds_or_creates_one()
    {
        using var host = new HeadlessHost { FrameSeconds = 0.1 };
        var start = Window("start");
        var created = DefaultMenuController.instance;
        Assert.Equal("MenuController", created.Name);
        created.startLabel = "start";
        host.Advance(3);
        Assert.False(start.IsOpened);
        Assert.Same(created, DefaultMenuController.instance);
        Assert.Same(created, MenuController.instance);
        created.GoToWindow("start");
        host.Advance(1.1);
        Assert.True(start.IsOpened);
    }
}
