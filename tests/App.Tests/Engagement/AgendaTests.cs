/*
 * Checks how the agenda turns its list of items into rows and how the agenda screen shows the
 * day's programme. NewAgenda builds a bare list whose rows appear only when a test calls
 * CreateAgenda, while the screen tests load the real scene and let it fill itself on its first
 * frame. The heading tests call EventDay directly with fixed dates.
 */
using Agenda;
using AppScenes;
using Platform;
using AgendaList = Agenda.Agenda;

namespace App.Tests.Engagement;

public sealed class AgendaTests : EngagementHost
{
    // Hours, then the two digits after the point as minutes (15.5 is 15:50, not half past).
    [Theory]
    [InlineData(9.05f, 10.3f, "9:05 - 10:30")]
    [InlineData(14f, 15.5f, "14:00 - 15:50")]
    [InlineData(0f, 8.3f, "0:00 - 8:30")]
    [InlineData(16.3f, 23.59f, "16:30 - 23:59")]
    [InlineData(12.15f, 12.45f, "12:15 - 12:45")]
    public void A_row_shows_its_time_span_read_as_hours_and_minutes(float start, float end, string expected)
    {
        // In 10.3f the single digit stands for 30 minutes, while 9.05f means five past nine, so a
        // trailing zero lost in the number must come back in the text.
        var agenda = NewAgenda(new Item(start, end, "Palestra"));

        agenda.CreateAgenda();

        var item = agenda.eventos[0];
        Assert.Equal(expected, item.dataText!.Text);
        Assert.Equal("Palestra", item.eventText!.Text);
        // The item and its row must point at the same AgendaItem, and the row must sit directly
        // under the layout group.
        Assert.Same(item.agendaItem, item.eventItem!.GetComponent<AgendaItem>());
        Assert.Same(agenda.layoutGroup!.SceneObject, item.eventItem.Parent);
    }

    [Fact]
    public void No_events_make_no_rows_and_a_second_build_adds_a_full_second_set()
    {
        var empty = NewAgenda();
        empty.CreateAgenda();
        Assert.Empty(empty.layoutGroup!.SceneObject.Children);

        var agenda = NewAgenda(new Item(9f, 10f, "A"), new Item(10f, 11f, "B"));
        agenda.CreateAgenda();
        // CreateAgenda does not clear earlier rows, so a caller that wants a single set must call
        // it once only.
        agenda.CreateAgenda();
        var rows = agenda.layoutGroup!.SceneObject.Children.Select(c => c.GetComponent<AgendaItem>()!.eventInfo!.Text);
        Assert.Equal(["A", "B", "A", "B"], rows);
    }

    [Fact]
    public void The_agenda_screen_lists_the_days_programme_in_order_when_it_starts()
    {
        Load(AgendaScene.Name);

        // Rows are children of the scroll view's content, not of the list object itself, and their
        // order there is the order shown.
        var list = Engine.FindObject("AgendaList")!.GetComponent<ScrollViewWidget>()!.Content!.SceneObject;
        var programme = AgendaScene.Programme();
        Assert.Equal(programme.Select(i => i.eventInfo), list.Children.Select(c => c.GetComponent<AgendaItem>()!.eventInfo!.Text));
        Assert.Equal("8:30 - 9:00", list.Children[0].GetComponent<AgendaItem>()!.data!.Text);
        Assert.Equal("16:00 - 16:30", list.Children[^1].GetComponent<AgendaItem>()!.data!.Text);
    }

    /// <summary>
    /// The weekday is worked out from the full date: 14 March is a Sunday in 2027 and a Saturday in
    /// 2026. Day 1 is written without a leading zero, and 29 February checks a leap year.
    /// </summary>
    [Theory]
    [InlineData(2027, 3, 14, "Domingo, 14 de março de 2027")]
    [InlineData(2026, 3, 14, "Sábado, 14 de março de 2026")]
    [InlineData(2028, 2, 29, "Terça-feira, 29 de fevereiro de 2028")]
    [InlineData(2027, 12, 1, "Quarta-feira, 1 de dezembro de 2027")]
    public void A_dated_heading_carries_its_year_and_the_weekday_of_its_date(int year, int month, int day, string expected)
    {
        Assert.Equal(expected, EventDay.Heading(new DateOnly(year, month, day)));
    }

    [Fact]
    public void The_screen_heads_the_programme_with_its_dated_day_and_the_lower_arrow_stays_off_the_rows()
    {
        Load(AgendaScene.Name);
        Host.Step(2);
        // Screen rectangles are read below, so the layouts are applied first to bring them up to
        // date.
        PointerDispatcher.For(Engine).ApplyLayouts();

        var texts = Engine.FindAll<TextWidget>().Select(t => t.Text).ToList();
        Assert.Contains(EventDay.Heading(AgendaScene.Day), texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("Sábado, 14 de março", StringComparison.Ordinal));

        var list = Engine.FindObject("AgendaList")!;
        var lower = list.FindChild("LowerMarker")!;
        Assert.True(lower.ActiveSelf, "the programme is longer than the screen: the lower arrow shows");
        var viewport = list.GetComponent<WidgetRect>()!.ScreenRect;
        var arrow = lower.GetComponent<WidgetRect>()!.ScreenRect;
        // Y grows downwards, so the viewport's lower edge is Y plus Height. Half a unit is allowed
        // for rounding.
        Assert.True(arrow.Y >= viewport.Y + viewport.Height - 0.5f, $"the arrow {arrow} reaches into the list {viewport}");
        var screen = Engine.Screen.Height;
        Assert.True(arrow.Y + arrow.Height <= screen, "the arrow is on the screen");
    }

    /// <summary>
    /// Runs no frame and makes no rows. The items go in before CreateAgenda is called, and the
    /// layout group must be set because the rows are placed under it.
    /// </summary>
    private AgendaList NewAgenda(params Item[] items)
    {
        var canvas = WidgetFactory.Canvas();
        var list = WidgetFactory.ScrollView(canvas.SceneObject, "List");
        var agenda = new SceneObject("Agenda", canvas.SceneObject).AddComponent<AgendaList>();
        agenda.layoutGroup = list.Content!.Transform;
        agenda.eventos.AddRange(items);
        return agenda;
    }
}
