/*
 * Checks the rectangles that vertical and horizontal layout groups give their children, and the
 * size a group takes when it fits its content. Panels are built under a canvas 540 units wide, and
 * the layout then runs either through a direct rebuild or through a host step, before positions
 * are read.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Widgets;

public class LayoutGroupTests
{
    [Fact]
    public void A_vertical_group_stacks_active_children_with_padding_and_spacing_and_grows_to_fit()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var list = WidgetFactory.Panel(canvas.SceneObject, "List").TopRow(0, 0);
        var layout = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new Padding(24, 16, 24, 16);
        layout.Spacing = 8;
        layout.FitContent = true;
        var a = WidgetFactory.Panel(list.SceneObject, "A", 10, 40);
        var hidden = WidgetFactory.Panel(list.SceneObject, "Hidden", 10, 40);
        // An inactive child takes neither its height nor a spacing, so B follows A directly.
        hidden.SceneObject.SetActive(false);
        var b = WidgetFactory.Panel(list.SceneObject, "B", 10, 60);
        // The preferred height of 70 wins over the panel's own 60.
        b.SceneObject.AddComponent<LayoutSize>().PreferredHeight = 70;

        layout.Rebuild();

        // Children are stretched from 10 to the width left inside the padding, 540 - 48 = 492,
        // while A keeps its height of 40.
        Assert.Equal(new ScreenRect(24, 16, 540 - 48, 40), a.ScreenRect);
        Assert.Equal(new ScreenRect(24, 16 + 40 + 8, 540 - 48, 70), b.ScreenRect);
        Assert.Equal(16 + 40 + 8 + 70 + 16, list.Size.Y);
    }

    [Fact]
    public void Nested_rows_are_laid_out_before_the_list_that_holds_them()
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas();
        var list = WidgetFactory.Panel(canvas.SceneObject, "List").TopRow(0, 0);
        var vertical = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        vertical.FitContent = true;
        var row = WidgetFactory.Panel(list.SceneObject, "Row", 0, 0);
        var horizontal = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        horizontal.Spacing = 10;
        // Without stretching, the badges keep their 50 by 80, and the second starts at 50 + 10 =
        // 60.
        horizontal.StretchChildren = false;
        horizontal.CrossAlignment = 0;
        var badge1 = WidgetFactory.Panel(row.SceneObject, "Badge1", 50, 80);
        var badge2 = WidgetFactory.Panel(row.SceneObject, "Badge2", 50, 80);
        // The row's height comes from its own size; the badges decide only its width here.
        row.SizeDelta = new Vector2(0, 80);

        host.Step();

        Assert.Equal(new ScreenRect(0, 0, 50, 80), badge1.ScreenRect);
        Assert.Equal(new ScreenRect(60, 0, 50, 80), badge2.ScreenRect);
        // The list gets 80 only if its row is settled first, as it has no padding or other child.
        Assert.Equal(80, list.Size.Y);
    }
}
