/*
 * Checks the home hub against a scripted server: the mini-game switch, the catalogue list, the
 * forced portrait view, the shared instance and the content addresses. Tests that need the home
 * set Flag or Catalogue, call OpenHome and, for the list, ShowCatalogue, then read the hub,
 * VideoSelector and the log. The script reads those properties when a request is answered, so
 * whether a test sets them before or after OpenHome decides which request sees them. The hub tests
 * without a scene add a UIManager to a bare object. The subclass at the end runs the inherited
 * tests again with settles false, so replies are awaited with RunUntil.
 */
using AppContent;
using ARKIT;
using Platform;

namespace App.Tests.Content;

public class HomeHubTests : HomeTestBase
{
    /// <summary>
    /// The test runner needs a public constructor; this one leaves the base at its default, settles
    /// true.
    /// </summary>
    public HomeHubTests()
    {
    }

    /// <summary>
    /// Lets a derived class in this assembly choose the other host mode without offering the test
    /// runner a second public constructor.
    /// </summary>
    private protected HomeHubTests(bool settles)
        : base(settles)
    {
    }

    /// <summary>
    /// In the first three rows the button starts in the opposite state, so only the reply can have
    /// changed it. "01" shows the button just as "1" does, so the reply is not compared as exact
    /// text. "sim" is no number and leaves the button as it was, tried from both states.
    /// </summary>
    [Theory]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("01", false, true)]
    [InlineData("sim", true, true)]
    [InlineData("sim", false, false)]
    public void The_mini_game_switch_shows_or_hides_the_button(string reply, bool before, bool after)
    {
        OpenHome();
        // Both values are set after OpenHome because the hub has by then made its own request,
        // answered with the default "0", which would otherwise overwrite the starting state.
        Hub.obterMarcas!.SceneObject.SetActive(before);
        Flag = reply;

        // Asks for the switch a second time, now with the row's reply, and waits for that task
        // alone.
        var task = Hub.StartTask(Hub.GetText());
        Assert.True(Host.RunUntil(() => task.IsDone, 300));

        Assert.Equal(after, Hub.obterMarcas.SceneObject.ActiveSelf);
        Assert.Equal(reply, Hub.minigameONOFF);
        Assert.Contains("MiniGame = " + reply, Lines());
        Assert.EndsWith("/apps/app360/flags.php?action=get&name=minigame", Server.LastTarget);
    }

    [Fact]
    public void A_switch_reply_with_an_error_status_is_still_read_as_the_answer()
    {
        OpenHome();
        Hub.obterMarcas!.SceneObject.SetActive(false);
        // The status changes only after the home is open, so the start-up request is unaffected.
        // With the button hidden first, seeing it active proves the body "1" was applied despite
        // the 500.
        Server.Status = 500;
        Flag = "1";

        var task = Hub.StartTask(Hub.GetText());
        Assert.True(Host.RunUntil(() => task.IsDone, 300));

        Assert.Equal("1", Hub.minigameONOFF);
        Assert.True(Hub.obterMarcas.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_home_reads_the_switch_when_it_starts()
    {
        // Set before the home loads, since this test never calls GetText itself and relies on the
        // request the hub makes on starting.
        Flag = "1";
        OpenHome();

        Assert.True(Hub.obterMarcas!.SceneObject.ActiveSelf);
        Assert.Equal("1", Hub.minigameONOFF);
    }

    [Fact]
    public void A_catalogue_of_three_lists_three_entries_in_reply_order_and_a_second_load_starts_again_at_zero()
    {
        Catalogue = CatalogueOf("aaa", "bbb", "ccc");
        OpenHome();
        ShowCatalogue();

        var first = Entries();
        Assert.Equal([0, 1, 2], first.Select(e => e.id));
        Assert.Equal(["Vídeo 0", "Vídeo 1", "Vídeo 2"], first.Select(e => e.title!.Text));
        // CatalogueOf builds date and duration from the index plus one, so the entry at index 2
        // has month 03 and duration 0:03.
        Assert.Equal(("2024-03-01", "0:03"), (first[2].date!.Text, first[2].duration!.Text));
        Assert.Equal(["aaa", "bbb", "ccc"], VideoSelector.instance!.videos.Select(v => v.link));
        // The catalogue's address (the entries' pictures are asked for after it).
        Assert.Contains(Server.Targets, t => t.EndsWith("/apps/app360/vrvideos.php?action=get", StringComparison.Ordinal));

        Catalogue = CatalogueOf("ddd", "eee");
        // Opening the panel is what loads the catalogue, so it is closed first for ShowCatalogue
        // to open it again.
        Screen.CloseCatalogue();
        ShowCatalogue();

        var second = Entries();
        Assert.Equal([0, 1], second.Select(e => e.id));
        // Entries leaves out destroyed objects, so the first list is kept in its own variable to
        // show that its items were really destroyed.
        Assert.All(first, e => Assert.True(e.IsDestroyed));
        Assert.Equal(["ddd", "eee"], VideoSelector.instance.videos.Select(v => v.link));
    }

    [Fact]
    public void Catalogue_loads_that_overlap_list_every_video_once()
    {
        Catalogue = CatalogueOf("aaa", "bbb");
        OpenHome();
        // Holding starts after OpenHome, which itself waits for an answer to the switch request
        // and could not finish otherwise.
        Server.Hold();

        Screen.OpenCatalogue();
        Screen.CloseCatalogue();
        Screen.OpenCatalogue();
        Assert.True(Host.RunUntil(() => Server.Held == 2, 40), "two catalogue requests held");
        Server.ReleaseAll();
        // Waits for the background work as well as the loading flag, so that both replies have
        // been dealt with. If each load added its items, the list would hold four entries instead
        // of two.
        Assert.True(Host.RunUntil(() => !Host.Engine.HasPendingBackgroundWork && !Hub.IsLoadingCatalogue, 300));
        Host.Step(2);

        Assert.Equal([0, 1], Entries().Select(e => e.id));
        Assert.Equal(["aaa", "bbb"], VideoSelector.instance!.videos.Select(v => v.link));
    }

    /// <summary>
    /// An empty array is a valid reply and gives no warning; an object or HTML gives one for the
    /// whole reply. In the last row the number 1 and B, which has no duration, cost one warning
    /// each, while C passes with a numeric duration. A and C then get ids 0 and 1, not their
    /// positions in the reply.
    /// </summary>
    [Theory]
    [InlineData("[]", new string[0], 0)]
    [InlineData("{\"name\":\"x\"}", new string[0], 1)]
    [InlineData("<html>erro</html>", new string[0], 1)]
    [InlineData("[1, {\"name\":\"A\",\"video_id\":\"a\",\"date\":\"d\",\"duration\":\"t\"}, {\"name\":\"B\",\"video_id\":\"b\",\"date\":\"d\"}, {\"name\":\"C\",\"video_id\":\"c\",\"date\":\"d\",\"duration\":7}]",
        new[] { "A", "C" }, 2)]
    public void An_unusable_reply_or_element_is_left_out_with_a_warning_and_no_gap(string reply, string[] names, int warnings)
    {
        Catalogue = reply;
        OpenHome();
        // Drops what opening the home logged, so the warnings counted below come from the
        // catalogue load.
        Host.LogCapture.Clear();
        ShowCatalogue();

        Assert.Equal(names, Entries().Select(e => e.title!.Text));
        Assert.Equal(Enumerable.Range(0, names.Length), Entries().Select(e => e.id));
        Assert.Equal(names, VideoSelector.instance!.videos.Select(v => v.name));
        Assert.Equal(warnings, Lines(LogLevel.Warning).Count);
        Assert.Equal(names.Length == 0, Named<TextWidget>("CatalogueEmpty").SceneObject.ActiveSelf);
    }

    [Fact]
    public void Catalogue_values_are_plain_json_and_shown_as_they_are()
    {
        // The JSON escape for a quote is decoded, but the HTML entities must reach the title
        // unchanged.
        Catalogue = "[{\"name\":\"Parque, \\\"360\\\" & mais &amp; &#34;\",\"video_id\":\"p\",\"date\":\"d\",\"duration\":\"t\"}]";
        OpenHome();
        ShowCatalogue();

        Assert.Equal("Parque, \"360\" & mais &amp; &#34;", Entries().Single().title!.Text);
    }

    [Fact]
    public void Without_a_connection_the_catalogue_stays_empty_and_the_error_is_an_info_line()
    {
        OpenHome();
        // Changed only once the home is open, because its switch request still needs the recording
        // server.
        ARManager.instance!.baseURL = "http://127.0.0.1:1/apps/";
        Host.LogCapture.Clear();
        ShowCatalogue();

        Assert.Empty(Entries());
        Assert.Empty(VideoSelector.instance!.videos);
        Assert.NotEmpty(Lines(LogLevel.Info));
        Assert.Empty(Lines(LogLevel.Warning));
    }

    [Fact]
    public void Creating_the_hub_in_landscape_with_head_mounted_viewing_turns_both_back_at_once()
    {
        Host.Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Host.Engine.Screen.HeadMounted = true;

        // No frame is stepped before the checks, so the component must do this while it is being
        // added.
        new SceneObject("Hub").AddComponent<UIManager>();

        Assert.Equal(ScreenOrientation.Portrait, Host.Engine.Screen.Orientation);
        Assert.False(Host.Engine.Screen.HeadMounted);
        Assert.Equal((540, 960), (Host.Engine.Screen.Width, Host.Engine.Screen.Height));
    }

    [Fact]
    public void A_turn_to_landscape_after_the_hub_is_created_is_undone_before_its_first_frame()
    {
        new SceneObject("Hub").AddComponent<UIManager>();
        Host.Engine.Screen.Orientation = ScreenOrientation.LandscapeLeft;

        Host.Step();

        Assert.Equal(ScreenOrientation.Portrait, Host.Engine.Screen.Orientation);
    }

    [Fact]
    public void The_hub_is_the_shared_instance_from_its_first_frame_and_its_actions_open_addresses_and_scenes()
    {
        var hub = new SceneObject("Hub").AddComponent<UIManager>();
        // Adding the component does not publish it yet; the first frame does, so code that runs
        // earlier finds null.
        Assert.Null(UIManager.instance);
        Host.Step();
        Assert.Same(hub, UIManager.instance);

        hub.SetLandscape();
        Assert.Equal(ScreenOrientation.LandscapeLeft, Host.Engine.Screen.Orientation);
        hub.SetPortrait();
        hub.Call("11999990000");
        hub.OpenURL("https://example.com/");
        Assert.Equal(["tel://11999990000", "https://example.com/"], ((RecordingAddressOpener)Host.Engine.Services.Get<IAddressOpener>()).Opened);

        hub.Reestart();
        // The new scene is checked after one frame, not straight after the call.
        Host.Step();
        Assert.Equal("Main", Host.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void Content_addresses_join_the_base_address_and_the_app_folder_directly_and_every_road_shares_them()
    {
        var first = new SceneObject("A").AddComponent(new ARManager { baseURL = "host/apps/", appName = "demo" });
        Assert.Same(first, ARManager.instance);
        // The parts are joined with no separator added: "host/apps/" + "demo" +
        // "/vrvideos.php?action=get". The base must therefore end in a slash and the path begin
        // with one.
        Assert.Equal("host/apps/demo/vrvideos.php?action=get", new SceneObject("Hub").AddComponent<UIManager>().ContentAddress("/vrvideos.php?action=get"));
        Assert.Equal(ARManager.downloadType.Full, ((ARManager)first).downloadMode);
        // Stated once: the back end's requests, the 360 clips and the marker pictures follow the same settings.
        Assert.Equal("host/apps/demo/users.php?action=login&a=1", global::Connectivity.Connectivity.ComposeAddress("a=1", "login", "users"));
        Assert.Equal("host/apps/demo/vr/x.mp4", StreamResolver.ClipAddress("x"));
        Assert.StartsWith("host/apps/demo/marks/", global::Engagement.MarkAddresses.Addresses[0]);

        // A settings component built later (the viewer's, the next home's) changes nothing.
        var second = new SceneObject("B").AddComponent<ARManager>();
        // The newer component becomes the shared instance, yet carries the address and folder
        // given to the first one.
        Assert.Same(second, ARManager.instance);
        Assert.Equal(("host/apps/", "demo"), (second.baseURL, second.appName));
    }
}

/// <summary>The home hub on a host that does not settle background work between frames.</summary>
public sealed class HomeHubTestsUnsettled : HomeHubTests
{
    public HomeHubTestsUnsettled()
        : base(settles: false)
    {
    }
}
