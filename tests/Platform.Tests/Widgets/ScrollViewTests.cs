/*
 * Checks scrolling by wheel, drag and direct setting, and which rows can be clicked. List builds a
 * canvas with a 300 by 400 view filled with button rows, and a host step lays them out before the
 * tests scroll. The normalized position runs from 1 at the top to 0 at the bottom.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Widgets;

public class ScrollViewTests
{
    /// <summary>
    /// Needs a live host made by the caller. With no spacing, the content is rows times rowHeight
    /// high.
    /// </summary>
    private static ScrollViewWidget List(int rows, float rowHeight = 50)
    {
        var canvas = WidgetFactory.Canvas();
        var view = WidgetFactory.ScrollView(canvas.SceneObject, "Lista", 300, 400, spacing: 0);
        for (var i = 0; i < rows; i++)
        {
            WidgetFactory.Button(view.Content!.SceneObject, $"Row{i}", $"Item {i}", height: rowHeight);
        }
        return view;
    }

    [Fact]
    public void The_wheel_and_a_drag_move_the_content_within_its_range()
    {
        using var host = new HeadlessHost();
        var view = List(20); // 1000 high in a 400 viewport
        host.Step();
        Assert.Equal(new Vector2(0, 600), view.ScrollRange);
        Assert.Equal(1f, view.VerticalNormalizedPosition);

        // Puts the pointer over the view, in the middle of the screen, before the wheel turns.
        host.Input.MoveMouse(new Vector2(270, 480));
        host.Input.Scroll(-3); // three steps down
        host.Step();
        // Three wheel steps move the content 120 of the 600 units it can travel, so the position
        // drops to 0.8.
        Assert.Equal(1f - 120f / 600f, view.VerticalNormalizedPosition, 3);

        // A pull of 600 on top of the 120 already scrolled would pass the range, so it stops at
        // 600.
        host.Drag(new Vector2(270, 600), new Vector2(270, 0)); // far past the end
        Assert.Equal(0f, view.VerticalNormalizedPosition, 3);

        view.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-300f, view.Content!.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_does_not_click_it_and_clipped_rows_take_no_clicks()
    {
        using var host = new HeadlessHost();
        var view = List(20);
        var clicks = 0;
        foreach (var row in view.Content!.SceneObject.GetComponentsInChildren<ButtonWidget>())
        {
            row.Clicked.AddListener(() => clicks++);
        }
        host.Step();

        // The content moves with the pointer, so the release can come over the row that was
        // pressed; it must still not count as a click.
        host.Drag(new Vector2(270, 480), new Vector2(270, 400));
        Assert.Equal(0, clicks);

        // Row 9 is laid out below the viewport's bottom edge (y 680): hidden, not clickable.
        view.VerticalNormalizedPosition = 1;
        host.Click(new Vector2(270, 700));
        Assert.Equal(0, clicks);
        host.Click(new Vector2(270, 300));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Content_that_fits_stays_at_the_top()
    {
        using var host = new HeadlessHost();
        var view = List(3);
        host.Step();
        // Three rows are 150 high in a 400 viewport, so there is nothing to scroll and the request
        // for the bottom has no effect.
        view.VerticalNormalizedPosition = 0;
        Assert.Equal(1f, view.VerticalNormalizedPosition);
        Assert.Equal(0f, view.Content!.AnchoredPosition.Y);
    }
}
