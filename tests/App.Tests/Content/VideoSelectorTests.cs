/*
 * Follows a picked video from the catalogue to the 360 viewer and back. The selector outlives
 * scene loads and carries the list and the chosen index, from which the viewer gives its player a
 * watch address and a clip source. Tests either pick an entry in the home or add a selector by
 * hand and load the viewer directly. Log lines starting "Active scene: " are counted to show how
 * often a scene became active.
 */
using AppContent;
using AppScenes;
using Platform;

namespace App.Tests.Content;

public sealed class VideoSelectorTests : HomeTestBase
{
    /// <summary>
    /// Looked up afresh on each use because a scene load brings a new player. Inactive ones are
    /// included so that a player that was never started can still be inspected.
    /// </summary>
    private WatchPagePlayer Player => Host.Engine.Find<WatchPagePlayer>(includeInactive: true)!;

    private int ActiveSceneLines(string scene) => Lines().Count(l => l == "Active scene: " + scene);

    [Fact]
    public void Picking_the_third_entry_opens_the_viewer_on_its_watch_address_and_the_clip_it_resolves_to()
    {
        Catalogue = CatalogueOf("aaa", "bbb", "ccc");
        OpenHome();
        ShowCatalogue();

        Host.Click(Entries()[2]);
        Host.Step(2);

        // The index counts from zero, so the third entry is 2 and its link "ccc" ends up in both
        // addresses.
        Assert.Equal(2, VideoSelector.instance!.selectedVideo);
        Assert.Equal(ViewerScene.Name, Host.Engine.Scenes.Active.Name);
        Assert.Equal("https://www.youtube.com/watch?v=ccc", Player.watchAddress);
        Assert.True(Player.IsActiveAndEnabled);
        Assert.Equal(Server.BaseAddress + "app360/vr/ccc.mp4", Player.Source);
        Assert.Equal(1, Player.Starts);
        Assert.Equal(1, ActiveSceneLines("360"));
    }

    [Fact]
    public void Each_load_writes_the_active_scene_once_and_a_selector_in_a_reloaded_home_removes_itself()
    {
        Catalogue = CatalogueOf("aaa", "bbb");
        OpenHome();
        ShowCatalogue();
        var first = VideoSelector.instance!;
        // A value other than the default 0 shows later that the surviving selector kept its state.
        first.selectedVideo = 1;

        Host.Engine.Scenes.Load(AccountScene.Name);
        Host.Step(2);
        OpenHome();

        Assert.Same(first, VideoSelector.instance);
        Assert.Equal((2, 1), (first.videos.Count, first.selectedVideo));
        Assert.Single(Host.Engine.FindAll<VideoSelector>(includeInactive: true));
        // The home was opened twice and the account screen once, hence 2 and 1. A second line for
        // one load would raise these counts.
        Assert.Equal((2, 1), (ActiveSceneLines("Main"), ActiveSceneLines("Account")));
    }

    /// <summary>
    /// The rows cover an empty list, an index past the end, a negative index, and two links that
    /// are not plain ids: one with path parts, one with a space.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0)]
    [InlineData(new[] { "aaa" }, 3)]
    [InlineData(new[] { "aaa" }, -1)]
    [InlineData(new[] { "../../etc/passwd" }, 0)]
    [InlineData(new[] { "a b" }, 0)]
    public void Without_a_usable_video_the_viewer_says_so_starts_nothing_and_the_back_key_still_works(string[] ids, int selected)
    {
        new SceneObject("VideoSelector").AddComponent(new VideoSelector
        {
            videos = ids.Select(id => new VRVideo { link = id }).ToList(),
            selectedVideo = selected,
        });
        Host.Engine.Scenes.Load(ViewerScene.Name);
        Host.Step(2);

        Assert.Equal(0, Player.Starts);
        Assert.Null(Player.Source);
        Assert.Equal("Vídeo indisponível.", Named<TextWidget>("ViewerStatus").Text);
        Assert.True(Named<TextWidget>("ViewerStatus").SceneObject.ActiveInHierarchy);
        Assert.NotEmpty(Lines(LogLevel.Warning));

        Host.PressKey(Key.Back);
        Host.Step(2);
        Assert.Equal(MainScene.Name, Host.Engine.Scenes.Active.Name);
    }

    [Fact]
    public void The_back_key_held_down_loads_the_home_once()
    {
        new SceneObject("VideoSelector").AddComponent(new VideoSelector { videos = [new VRVideo { link = "aaa" }] });
        Host.Engine.Scenes.Load(ViewerScene.Name);
        Host.Step(2);
        // Drops the lines written so far, so the count at the end covers only what the held key
        // causes.
        Host.LogCapture.Clear();

        Host.Input.PressKey(Key.Back);
        for (var i = 0; i < 10; i++)
        {
            Host.Input.PressKey(Key.Back); // held: no new press
            Host.Step();
        }
        Host.Input.ReleaseKey(Key.Back);

        Assert.Equal(MainScene.Name, Host.Engine.Scenes.Active.Name);
        Assert.Equal(1, ActiveSceneLines("Main"));
    }

    [Fact]
    public void Switching_the_player_off_and_on_restarts_it_on_its_address_and_an_empty_address_does_nothing()
    {
        var player = new SceneObject("P").AddComponent<WatchPagePlayer>();
        Assert.Equal(0, player.Starts);

        player.watchAddress = "https://www.youtube.com/watch?v=abc_1-2";
        player.videoId = "abc_1-2";
        player.IsEnabled = false;
        player.IsEnabled = true;
        // Exactly one start shows that setting the address on an enabled player starts nothing by
        // itself; it takes the switch from off to on.
        Assert.Equal(1, player.Starts);
        player.IsEnabled = false;
        // Switching off clears the source, so the next switch on has to work it out again from the
        // address and id that were kept.
        Assert.Null(player.Source);
        player.IsEnabled = true;

        Assert.Equal(2, player.Starts);
        Assert.EndsWith("/vr/abc_1-2.mp4", player.Source);
    }
}
