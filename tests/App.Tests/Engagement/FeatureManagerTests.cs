/*
 * Checks the carousel of feature panels, its timed cycle and buttons, and the command that opens
 * the marker pictures. Carousel builds a small set of panels by hand, and ActivePanels tells which
 * of them are switched on, so each check covers both the index and what is visible. The host's
 * frames last 1/16 s, which lets the tests stop exactly one frame before a move. The picture tests
 * go through the static MarkAddresses and through services replaced or read on the engine.
 */
using AppScenes;
using Engagement;
using Platform;

namespace App.Tests.Engagement;

public sealed class FeatureManagerTests : EngagementHost
{
    private FeatureManager Carousel(bool cycle, int panels = 3)
    {
        var screens = Enumerable.Range(0, panels).Select(i => new SceneObject("Panel" + i)).ToArray();
        // Starts at 1 so that only panel 0 is on, matching the carousel's starting index.
        for (var i = 1; i < panels; i++)
        {
            screens[i].SetActive(false);
        }
        // Enabled at once: the cycle's clock starts here.
        return (FeatureManager)new SceneObject("Carousel").AddComponent(new FeatureManager { Screen = screens, cycleActive = cycle });
    }

    /// <summary>
    /// Returns every active index rather than the first, so comparing with a one-element list also
    /// proves that the other panels are off.
    /// </summary>
    private static int[] ActivePanels(FeatureManager carousel) =>
        carousel.Screen.Select((s, i) => (s, i)).Where(p => p.s.ActiveSelf).Select(p => p.i).ToArray();

    // The cycle moves on every 5 seconds and stops at the last panel: it does not wrap.
    [Theory]
    [InlineData(4.9375, 0)]
    [InlineData(5.0, 1)]
    [InlineData(10.0, 2)]
    [InlineData(60.0, 2)]
    public void The_cycle_advances_every_five_seconds_up_to_the_last_panel(double seconds, int expected)
    {
        // 4.9375 s is 5 s less one frame of 0.0625 s, so the first row is the last moment before
        // the move. 60 s would allow twelve moves, yet with three panels the index stays at 2.
        var carousel = Carousel(cycle: true);

        Host.Advance(seconds);

        Assert.Equal(expected, carousel.actualScreen);
        Assert.Equal([expected], ActivePanels(carousel));
    }

    [Fact]
    public void Without_the_cycle_only_the_buttons_move_and_neither_end_is_passed()
    {
        var carousel = Carousel(cycle: false);

        carousel.PreviousScreen();
        Assert.Equal(0, carousel.actualScreen);
        Assert.Equal([0], ActivePanels(carousel));
        // Three steps from panel 0 would lead to 3, but the last valid index is 2, so the third
        // call changes nothing.
        carousel.NextScreen();
        carousel.NextScreen();
        carousel.NextScreen();
        Assert.Equal(2, carousel.actualScreen);
        Assert.Equal([2], ActivePanels(carousel));
        carousel.PreviousScreen();
        Assert.Equal(1, carousel.actualScreen);
        Assert.Equal([1], ActivePanels(carousel));
        // Four cycle periods pass without a move, as the cycle was never switched on.
        Host.Advance(20);
        Assert.Equal(1, carousel.actualScreen);
    }

    [Fact]
    public void Disabling_stops_the_cycle_and_re_enabling_runs_exactly_one()
    {
        var carousel = Carousel(cycle: true);
        // These two seconds do not count after the restart: a re-enabled carousel waits the full
        // five seconds again.
        Host.Advance(2);

        carousel.IsEnabled = false;
        Host.Advance(10);
        Assert.Equal(0, carousel.actualScreen);

        // The quick on, off, on must leave a single cycle running. The checks one frame before and
        // on each five-second mark would catch a leftover one.
        carousel.IsEnabled = true;
        carousel.IsEnabled = false;
        carousel.IsEnabled = true;
        Host.Advance(4.9375);
        Assert.Equal(0, carousel.actualScreen);
        Host.Advance(0.0625);
        Assert.Equal(1, carousel.actualScreen); // two cycles would have made it 2 by now, or moved it earlier
        Host.Advance(4.9375);
        Assert.Equal(1, carousel.actualScreen);
        Host.Advance(0.0625);
        Assert.Equal(2, carousel.actualScreen);
    }

    [Fact]
    public void Ver_marcas_opens_the_three_marker_pictures_in_order()
    {
        MarkAddresses.Configure(["file:///a/1.jpg", "file:///a/2.jpg", "file:///a/3.jpg"]);
        var carousel = Carousel(cycle: false);
        carousel.GetMark();
        var opener = (RecordingAddressOpener)Engine.Services.Get<IAddressOpener>();
        Assert.Equal(["file:///a/1.jpg", "file:///a/2.jpg", "file:///a/3.jpg"], opener.Opened);
    }

    [Theory]
    [InlineData(true, "sign", "As marcas foram abertas no visualizador de imagens.")]
    [InlineData(false, "warning", "Nenhum aplicativo abriu as marcas. Elas estão na pasta /a.")]
    public void Ver_marcas_says_whether_the_system_opened_the_pictures(bool opens, string kind, string expected)
    {
        MarkAddresses.Configure(["file:///a/1.jpg", "file:///a/2.jpg", "file:///a/3.jpg"]);
        var opener = (RecordingAddressOpener)Engine.Services.Get<IAddressOpener>();
        // Sets what the opener reports back, and the notice depends on it: true gives a sign,
        // false a warning naming the folder taken from the addresses, /a.
        opener.Answer = opens;
        var board = new Notices();
        Engine.Services.Set<global::Connectivity.INoticeBoard>(board);
        var carousel = Carousel(cycle: false);

        carousel.GetMark();
        // The notice is read after two more frames, so it need not appear within the GetMark call
        // itself.
        Host.Step(2);

        Assert.Equal([(kind, expected)], board.Shown);
    }

    /// <summary>
    /// Records the kind and text of each notice in order. The display time is ignored, so the tests
    /// don't fix it.
    /// </summary>
    private sealed class Notices : global::Connectivity.INoticeBoard
    {
        public List<(string Kind, string Text)> Shown { get; } = new();

        public void DisplayWarning(string warning, float seconds) => Shown.Add(("warning", warning));

        public void DisplaySign(string sign, float seconds) => Shown.Add(("sign", sign));
    }

    [Fact]
    public void By_default_the_marker_pictures_are_the_content_servers_and_a_host_can_point_them_at_files()
    {
        Assert.Equal(MarkAddresses.DefaultFileNames.Select(f => global::Connectivity.ConnectivitySettings.BaseAddress + global::Connectivity.ConnectivitySettings.AppFolder + "marks/" + f),
            MarkAddresses.Addresses);

        MarkAddresses.UseFiles(["/data/marks/marca_praia.jpg"]);
        Assert.Equal(["file:///data/marks/marca_praia.jpg"], MarkAddresses.Addresses);
    }

    [Fact]
    public void The_screen_starts_on_the_first_panel_and_its_buttons_move_it()
    {
        Load(FeaturesScene.Name);
        var carousel = Engine.Find<FeatureManager>()!;
        Assert.Equal([0], ActivePanels(carousel));
        Assert.False(Named<ButtonWidget>("AnteriorButton").Interactable);

        Host.Click(Named<ButtonWidget>("ProximoButton"));
        Assert.Equal([1], ActivePanels(carousel));
        Host.Click(Named<ButtonWidget>("AnteriorButton"));
        Assert.Equal([0], ActivePanels(carousel));

        // The carousel is back on panel 0, and ten seconds bring two moves, which shows that the
        // scene has its cycle on.
        Host.Advance(10);
        Assert.Equal([2], ActivePanels(carousel));
        // The button is read one frame later, so its state can catch up with a panel reached on
        // the last frame of the wait.
        Host.Step();
        Assert.False(Named<ButtonWidget>("ProximoButton").Interactable);
    }
}
