/*
 * Checks which widget receives a mouse press or a tap, and what blocks, redirects or cancels a
 * click. Screen builds the host and canvas for each test, and most clicks go to (270, 480), the
 * middle of the 540 by 960 canvas, where widgets left at their default position overlap. Callbacks
 * count clicks or record names, so a test can tell which widget was reached. Where press and
 * release must be seen apart, the test feeds the input directly and steps the host between them.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Widgets;

public class PointerTests
{
    /// <summary>
    /// Creates the host before the canvas and hands its ownership to the caller, which must dispose
    /// it; the tests do so through the discarded using variable.
    /// </summary>
    private static (HeadlessHost Host, Canvas Canvas) Screen()
    {
        var host = new HeadlessHost();
        return (host, WidgetFactory.Canvas(background: UiColours.Background));
    }

    [Fact]
    public void A_click_reaches_only_the_top_most_of_overlapping_buttons()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = new List<string>();
        WidgetFactory.Button(canvas.SceneObject, "Below", "A", () => clicks.Add("below"));
        // Added later under the same parent, so it lies above the first button at the same spot.
        WidgetFactory.Button(canvas.SceneObject, "Above", "B", () => clicks.Add("above"));

        host.Click(new Vector2(270, 480));

        Assert.Equal(["above"], clicks);
    }

    [Theory]
    [InlineData(270f, 480f, true)]
    [InlineData(20f, 20f, false)]
    public void A_press_that_lands_on_a_widget_is_marked_as_taken_until_the_next_press(float x, float y, bool taken)
    {
        var (host, canvas) = Screen();
        using var _ = host;
        WidgetFactory.Button(canvas.SceneObject, "Button", "A");
        host.Step();

        host.Input.PressMouse(new Vector2(x, y));
        host.Step();
        Assert.Equal(taken, host.Input.PointerTaken);
        host.Input.ReleaseMouse();
        host.Step();
        // The mark outlives the release: it still tells where the last press landed, on a widget
        // or on the empty corner at (20, 20).
        Assert.Equal(taken, host.Input.PointerTaken);
    }

    [Fact]
    public void A_panel_on_top_shields_the_button_beneath_and_a_see_through_one_does_not()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = 0;
        WidgetFactory.Button(canvas.SceneObject, "Button", "A", () => clicks++);
        // At 0.3 alpha the cover is see-through to the eye but still takes the pointer;
        // RaycastTarget is what lets clicks past it, as the second half shows.
        var cover = WidgetFactory.Image(canvas.SceneObject, "Cover", Colour.Black.WithAlpha(0.3f));
        cover.Rect.Stretch();

        host.Click(new Vector2(270, 480));
        Assert.Equal(0, clicks);

        cover.RaycastTarget = false;
        host.Click(new Vector2(270, 480));
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData("not interactable")]
    [InlineData("group locked")]
    [InlineData("group faded out")]
    [InlineData("object inactive")]
    public void A_button_that_cannot_take_input_is_not_clicked(string why)
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = 0;
        var window = WidgetFactory.Panel(canvas.SceneObject, "Window", 400, 400);
        var button = WidgetFactory.Button(window.SceneObject, "Button", "A", () => clicks++);
        // Each case blocks the button at a different level: the button itself, a group on its
        // parent window, or the window object. The name must match a case exactly, or the button
        // stays clickable and the test fails.
        switch (why)
        {
            case "not interactable": button.Interactable = false; break;
            case "group locked": window.SceneObject.AddComponent<WidgetGroup>().Interactable = false; break;
            case "group faded out": window.SceneObject.AddComponent<WidgetGroup>().Alpha = 0; break;
            case "object inactive": window.SceneObject.SetActive(false); break;
        }

        host.Click(new Vector2(270, 480));

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_window_faded_out_by_its_closing_animation_lets_clicks_through_to_what_is_beneath()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = new List<string>();
        WidgetFactory.Button(canvas.SceneObject, "Beneath", "A", () => clicks.Add("beneath"), 400, 100);
        var window = WidgetFactory.Panel(canvas.SceneObject, "Window", 400, 400);
        // Fills the window, so while it is visible the surface would shield the button beneath
        // even beside the Ok button.
        WidgetFactory.Image(window.SceneObject, "Surface", Colour.White).Rect.Stretch();
        WidgetFactory.Button(window.SceneObject, "Ok", "Ok", () => clicks.Add("window"), 400, 100);
        var player = window.SceneObject.AddComponent<AnimationPlayer>();
        player.Define("MenuWindow_Close", AnimationStates.Close());

        host.Click(new Vector2(270, 480));
        player.Play("MenuWindow_Close");
        // Gives the closing animation time to finish before the same point is clicked again.
        host.Step(20);
        host.Click(new Vector2(270, 480));

        // The window is still active, so it is the fade and not a switched-off object that lets
        // the second click through.
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal(["window", "beneath"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_button_does_not_click_it()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = 0;
        var button = WidgetFactory.Button(canvas.SceneObject, "Button", "A", () => clicks++);

        host.Input.PressMouse(new Vector2(270, 480));
        // A step after each input lets the button see the press, the move away and the release as
        // separate events.
        host.Step();
        Assert.Equal(SelectionState.Pressed, button.State);
        host.Input.MoveMouse(new Vector2(10, 10));
        host.Step();
        host.Input.ReleaseMouse();
        host.Step();

        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Normal, button.State);
    }

    [Fact]
    public void A_tap_clicks_like_the_mouse_and_tints_follow_the_state()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var clicks = 0;
        var button = WidgetFactory.Button(canvas.SceneObject, "Button", "A", () => clicks++);
        var background = (ImageWidget)button.TargetGraphic!;
        host.Step();
        Assert.Equal(UiColours.Primary, background.Tint);

        host.Tap(new Vector2(270, 480));
        // Set after the tap, so the click already counted stays at 1 and only the tint changes.
        button.Interactable = false;
        // Leaves the tint time to reach the disabled colour before it is compared.
        host.Step(10);

        Assert.Equal(1, clicks);
        Assert.Equal(UiColours.PrimaryDisabled, background.Tint);
    }

    [Fact]
    public void A_copied_button_calls_the_copy_of_a_component_bound_in_its_tree()
    {
        var (host, canvas) = Screen();
        using var _ = host;
        var template = WidgetFactory.Button(canvas.SceneObject, "Item", "A");
        var counter = template.SceneObject.AddComponent<ClickCounter>();
        // Binds the template's own counter; copying must redirect this listener to the counter in
        // the copied tree.
        template.Clicked.AddListener(counter.Count);

        var copy = template.SceneObject.Copy(canvas.SceneObject);
        // The copy shares the template's position, so the template is switched off to leave the
        // copy as the one that can take the click.
        template.SceneObject.SetActive(false);
        host.Click(new Vector2(270, 480));

        Assert.Equal(0, counter.Clicks);
        Assert.Equal(1, copy.GetComponent<ClickCounter>()!.Clicks);
    }

    private sealed class ClickCounter : Component
    {
        /// <summary>
        /// Held per instance, so the two totals show whether the template's or the copy's component
        /// was called.
        /// </summary>
        public int Clicks;

        public void Count() => Clicks++;
    }
}
