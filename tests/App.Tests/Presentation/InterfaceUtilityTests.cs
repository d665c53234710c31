/*
 * Drives small interface components through a headless host and checks what they leave behind in
 * widgets, scene objects and the log. A test builds its objects, fills in the component's fields
 * and then either calls the component directly or steps the host so that its per-frame work runs.
 * The tests that step twice show that a component keeps following its target after the first
 * frame. xUnit makes a new instance of the class for each case, so the host field starts fresh and
 * Dispose closes it afterwards.
 */
using System.Numerics;
using Platform;
using Presentation;

namespace App.Tests.Presentation;

public sealed class InterfaceUtilityTests : IDisposable
{
    /// <summary>
    /// Exact log counts in the tests depend on this host, with its own log capture, being new for
    /// each case.
    /// </summary>
    private readonly HeadlessHost _host = new();

    /// <summary>A 540 × 960 canvas with a scroll view of a 400-unit viewport whose content is <paramref name="contentHeight"/> high.</summary>
    private (ScrollViewWidget View, ShowScrollRectLimit Limit) ScrollList(float contentHeight, float minimumSize = 1600f)
    {
        var canvas = WidgetFactory.Canvas("Tela");
        var view = WidgetFactory.ScrollView(canvas.SceneObject, "Lista", 300, 400);
        var item = new SceneObject("Item", view.Content!.SceneObject);
        // The content takes its height from this child: after a frame the content's SizeDelta.Y
        // equals contentHeight, which the marker test asserts.
        item.AddComponent<WidgetRect>().SizeDelta = new Vector2(0, contentHeight);
        var limit = view.SceneObject.AddComponent<ShowScrollRectLimit>();
        limit.MinimumSize = minimumSize;
        limit.upperMarker = new SceneObject("Acima");
        limit.lowerMarker = new SceneObject("Abaixo");
        // Runs the first frame only once the minimum and both markers are set. Tests that take no
        // step of their own, such as the ChangeValue one, need it to have given the content its
        // height.
        _host.Step();
        return (view, limit);
    }

    /// <summary>
    /// Position 1 is the top of the list and 0 the bottom. A height equal to the minimum (1600)
    /// shows no marker; at 1601 the lower one shows at the top, the upper one at the bottom, and
    /// both in between.
    /// </summary>
    [Theory]
    [InlineData(1600f, 1f, false, false)]
    [InlineData(1601f, 1f, false, true)]
    [InlineData(1601f, 0f, true, false)]
    [InlineData(1601f, 0.5f, true, true)]
    public void Scroll_markers_show_where_content_continues_once_it_passes_the_minimum(float height, float position, bool upper, bool lower)
    {
        var (view, limit) = ScrollList(height);
        view.VerticalNormalizedPosition = position;
        _host.Step();

        Assert.Equal(height, view.Content!.SizeDelta.Y);
        Assert.Equal((upper, lower), (limit.upperMarker!.ActiveSelf, limit.lowerMarker!.ActiveSelf));
    }

    [Fact]
    public void With_the_viewport_height_as_minimum_an_ordinary_list_gets_its_marker_and_the_height_can_be_logged()
    {
        // 700 lies below the helper's default minimum of 1600, so the marker appears only because
        // the minimum is lowered to 400. The upper marker stays off because the list starts at the
        // top.
        var (_, limit) = ScrollList(700f, minimumSize: 400f);
        // Switched on after the helper's own frame, so just the two frames below write the height,
        // giving two lines.
        limit.showActualLimit = true;
        _host.Step(2);

        Assert.True(limit.lowerMarker!.ActiveSelf);
        Assert.False(limit.upperMarker!.ActiveSelf);
        Assert.Equal(2, _host.LogCapture.Lines(LogLevel.Info).Count(l => l == "700"));
    }

    [Fact]
    public void ChangeValue_jumps_the_list_to_the_target_position()
    {
        var (view, _) = ScrollList(1000f);
        // The component's target position is left at its default, which the assertion below pins
        // to 0, the bottom.
        var jump = new SceneObject("Topo").AddComponent<ChangeScrollRectPosition>();
        jump.targetRect = view;
        view.VerticalNormalizedPosition = 1f;

        jump.ChangeValue();

        Assert.Equal(0f, view.VerticalNormalizedPosition);
        // 1000 of content less 400 of viewport leaves 600 to scroll, and at the bottom all of it
        // appears as a negative Y.
        Assert.Equal(-600f, view.Content!.AnchoredPosition.Y);
    }

    /// <summary>
    /// First row: 200 / 2 + 100 / 2 + 10 = 160. A negative margin lets the two overlap: 25 + 15 - 8
    /// = 32.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 10f, 160f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(50f, 30f, -8f, 32f)]
    public void Ideal_distance_is_half_of_each_size_plus_the_margin(float a, float b, float margin, float expected)
    {
        var canvas = WidgetFactory.Canvas();
        // The sizes 7 and 3 on the other axis expose a mix-up of width and height: the first row
        // would then give 3.5 + 1.5 + 10 = 15 instead of 160.
        var left = WidgetFactory.Panel(canvas.SceneObject, "A", a, 7);
        var right = WidgetFactory.Panel(canvas.SceneObject, "B", b, 3);
        var top = WidgetFactory.Panel(canvas.SceneObject, "C", 7, a);
        var bottom = WidgetFactory.Panel(canvas.SceneObject, "D", 3, b);

        Assert.Equal(expected, InterfaceMath.GetIdealDistanceX(left, right, margin));
        Assert.Equal(expected, InterfaceMath.GetIdealDistanceY(top, bottom, margin));
        Assert.Equal(new Vector2(a / 2, 3.5f), InterfaceMath.GetEdgeDistance(left));
    }

    [Fact]
    public void CopyPosition_puts_the_panel_on_the_target_even_under_a_scaled_parent()
    {
        var canvas = WidgetFactory.Canvas();
        var target = WidgetFactory.Panel(canvas.SceneObject, "Alvo", 80, 40);
        target.Place(0, 0, 120, 300, 80, 40);
        var scaled = WidgetFactory.Panel(canvas.SceneObject, "Grupo", 200, 200);
        scaled.Place(1, 1, -50, -50, 200, 200);
        // The uneven scale separates world from local coordinates, so copying the target's local
        // position would put the follower in the wrong place.
        scaled.Transform.LocalScale = new Vector3(0.5f, 2f, 1f);
        var follower = WidgetFactory.Panel(scaled.SceneObject, "Seguidor", 10, 10);
        var copy = follower.SceneObject.AddComponent<InterfaceCopyPosition>();
        copy.targetRect = target;

        _host.Step();
        Assert.Equal(target.WorldPosition.X, follower.WorldPosition.X, 3);
        Assert.Equal(target.WorldPosition.Y, follower.WorldPosition.Y, 3);
        Assert.Equal(new Vector2(120, 300), target.WorldPosition); // the pivot, here the top-left corner

        // Moving the target after the first match shows that the position is copied again: 120 +
        // 30 = 150 and 300 - 10 = 290.
        target.AnchoredPosition += new Vector2(30, -10);
        _host.Step();
        Assert.Equal(150f, follower.WorldPosition.X, 3);
        Assert.Equal(290f, follower.WorldPosition.Y, 3);
        // Pivots are matched, not edges: the follower's centre lands on the target's top-left
        // corner, so its left edge lies half of its 5 scaled units further left.
        Assert.Equal(150f - 2.5f, follower.ScreenRect.X, 3); // 10 units wide at half scale, centred
    }

    [Fact]
    public void CopyObjectName_shows_the_target_name_and_follows_renames()
    {
        var canvas = WidgetFactory.Canvas();
        var text = WidgetFactory.Text(canvas.SceneObject, "Nome", "?");
        var target = new SceneObject("Vídeo 1");
        text.SceneObject.AddComponent<CopyObjectName>().target = target;
        _host.Step();
        Assert.Equal("Vídeo 1", text.Text);
        // The text must change on the next frame without the component being told of the rename.
        target.Name = "Vídeo 2";
        _host.Step();
        Assert.Equal("Vídeo 2", text.Text);
    }

    /// <summary>
    /// The last row is the complete case, where the text is copied and nothing is logged. In the
    /// other two the target keeps its old text and one line is logged.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void TransferFieldText_without_both_fields_logs_and_changes_nothing(bool hasOrigin, bool hasTarget)
    {
        var canvas = WidgetFactory.Canvas();
        var origin = WidgetFactory.InputField(canvas.SceneObject, "Origem");
        origin.Text = "ana@exemplo.com";
        var target = WidgetFactory.InputField(canvas.SceneObject, "Destino");
        target.Text = "antes";
        var transfer = new SceneObject("Copiar").AddComponent<TransferFieldText>();
        transfer.origin = hasOrigin ? origin : null;
        transfer.target = hasTarget ? target : null;

        transfer.Transfer();

        var complete = hasOrigin && hasTarget;
        Assert.Equal(complete ? "ana@exemplo.com" : "antes", target.Text);
        Assert.Equal(complete ? 0 : 1, _host.LogCapture.Lines(LogLevel.Info).Count(l => l == "Missing target or origin reference for TransferFieldText"));
    }

    [Fact]
    public void ToggleAnimation_opens_then_closes_with_the_default_prefix()
    {
        var panel = new SceneObject("Menu");
        var player = panel.AddComponent<AnimationPlayer>();
        player.Define("OM_Open", AnimationStates.Open()).Define("OM_Close", AnimationStates.Close());
        var toggle = panel.AddComponent<ToggleAnimation>();
        toggle.targetAnimator = player;

        // The state is read straight after each call, with no frame between. The toggle starts
        // closed, so three calls give open, closed, open and leave its flag true.
        var states = new List<string?>();
        for (var i = 0; i < 3; i++)
        {
            toggle.ToggleState();
            states.Add(player.CurrentState);
        }

        Assert.Equal(["OM_Open", "OM_Close", "OM_Open"], states);
        Assert.True(toggle.state);
    }

    [Fact]
    public void ToggleObject_flips_the_object_own_switch_even_under_an_inactive_parent()
    {
        var parent = new SceneObject("Pai");
        var child = new SceneObject("Filho", parent);
        // With the parent off the child is not effectively active, though its own switch is still
        // on. A toggle that looked at the effective state would switch the child on at the first
        // call, and the first assertion would fail.
        parent.SetActive(false);
        var toggle = new SceneObject("Botão").AddComponent<ToggleObject>();
        toggle.target = child;

        toggle.Toggle();
        Assert.False(child.ActiveSelf);
        toggle.Toggle();
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void PlayAnimationOnEnable_plays_its_state_each_time_the_panel_is_shown()
    {
        var panel = new SceneObject("Painel");
        var player = panel.AddComponent<AnimationPlayer>();
        player.Define("Entrar", AnimationStates.FadeIn()).Define("Sair", AnimationStates.FadeOut());
        // Switched off before the component is added, so that it is first enabled with its player
        // and state name already set.
        panel.SetActive(false);
        var play = panel.AddComponent<PlayAnimationOnEnable>();
        play.anim = player;
        play.animationName = "Entrar";

        panel.SetActive(true);
        Assert.Equal("Entrar", player.CurrentState);
        // Moves the player to another state, so that the last assertion cannot pass on what the
        // first showing left behind.
        player.Play("Sair");
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal("Entrar", player.CurrentState);
    }

    public void Dispose() => _host.Dispose();
}
