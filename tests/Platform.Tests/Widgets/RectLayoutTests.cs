/*
 * Checks how anchors, margins, pivots and scale turn into screen rectangles. Each test builds
 * panels on a canvas and reads ScreenRect straight away, without stepping the host. Y grows
 * downwards, and sizes are in units of a 540 by 960 reference screen.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Widgets;

public class RectLayoutTests
{
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(1080, 960, 1f)] // wider than a phone: the height decides
    public void Stretched_rect_keeps_its_margins_in_reference_units(int width, int height, float scale)
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.SetSize(width, height);
        var canvas = WidgetFactory.Canvas();
        var panel = WidgetFactory.Panel(canvas.SceneObject, "Panel").Stretch(24, 56, 24, 16);

        var r = panel.ScreenRect;

        Assert.Equal(24 * scale, r.X, 3);
        Assert.Equal(56 * scale, r.Y, 3);
        // Margins add up to 24 + 24 across and 56 + 16 down; at scale 2 the panel is 1080 - 96 =
        // 984 wide.
        Assert.Equal(width - 48 * scale, r.Width, 3);
        Assert.Equal(height - 72 * scale, r.Height, 3);
        Assert.Equal(scale, panel.DrawScale, 3);
    }

    [Fact]
    public void Anchored_position_places_the_pivot_and_children_follow_their_parent()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var box = WidgetFactory.Panel(canvas.SceneObject, "Box").Place(0, 1, 10, -20, 100, 50); // bottom-left corner
        var inner = WidgetFactory.Panel(box.SceneObject, "Inner").Place(1, 0, 0, 0, 20, 10);     // its top-right corner

        Assert.Equal(new ScreenRect(10, 960 - 20 - 50, 100, 50), box.ScreenRect);
        // The inner box's right edge meets its parent's at 10 + 100 = 110, and its top is the
        // parent's, 960 - 20 - 50 = 890.
        Assert.Equal(new ScreenRect(110 - 20, 890, 20, 10), inner.ScreenRect);
    }

    [Fact]
    public void Scale_shrinks_a_widget_and_its_children_about_its_pivot()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var window = WidgetFactory.Panel(canvas.SceneObject, "Window", 200, 100);
        var child = WidgetFactory.Panel(window.SceneObject, "Child").Stretch();
        window.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        // The centre stays at (270, 480) while 200 by 100 halves to 100 by 50.
        Assert.Equal(new ScreenRect(270 - 50, 480 - 25, 100, 50), window.ScreenRect);
        Assert.Equal(window.ScreenRect, child.ScreenRect);
        Assert.Equal(0.5f, child.DrawScale, 3);
    }
}
