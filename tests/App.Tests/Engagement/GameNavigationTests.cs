/*
 * Plays through going from the home to the mini-game and back, with a logged-in user. The
 * constructor opens the home, logs in through the real form and waits until the game entry is
 * visible. A watcher that survives scene loads writes each loaded scene's name to a shared list,
 * apart from the loading screen, and the tests compare that list with the expected path. Waits are
 * tied to the loading scene, the scene changer and the game manager's instance.
 */
using System.Numerics;
using App.Tests.Content;
using AppScenes;
using Engagement;
using Platform;
using Presentation;

namespace App.Tests.Engagement;

/// <summary>Going to the mini-game from the home and back, as a user does: the back key, impatient taps.</summary>
public sealed class GameNavigationTests : HomeTestBase
{
    /// <summary>
    /// The same list object is handed to the watcher, so names it adds show up here at once. It
    /// must be cleared, not replaced.
    /// </summary>
    private readonly List<string> _built = new();

    public GameNavigationTests()
    {
        Flag = "1";
        var watcher = new SceneObject("SceneWatcher");
        // Without this the watcher would go with the first scene change and later loads would be
        // missed.
        watcher.PersistAcrossLoads();
        watcher.AddComponent(new SceneWatch { built = _built });
        OpenHome();
        // The account the server will answer with has to be in place before the login button is
        // clicked.
        Users = "{\"id\":\"7\",\"name\":\"Ana\",\"email\":\"ana@x.com\",\"type\":\"cliente\"}";
        global::Connectivity.ProfileManager.instance!.login_email!.Text = "ana@x.com";
        global::Connectivity.ProfileManager.instance.login_senha!.Text = "Se#gredo";
        Host.Click(Named<ButtonWidget>("EntrarButton"));
        Assert.True(Host.RunUntil(() => GameEntry.SceneObject.ActiveInHierarchy, 600));
        Host.Advance(6); // the welcome sign has gone
        // Forgets the scenes loaded during setup, so each test's list starts with its own
        // navigation.
        _built.Clear();
    }

    private ButtonWidget GameEntry => Named<ButtonWidget>("ObterMarcasButton");

    private bool LoadingShown => Host.Engine.Scenes.GetLoaded(SceneChanger.LoadingSceneName) is not null;

    private void Back()
    {
        Host.PressKey(Key.Back);
    }

    [Fact]
    public void The_back_key_while_carregando_shows_goes_home_at_once_and_the_game_never_opens()
    {
        Host.Click(GameEntry);
        Assert.True(Host.RunUntil(() => LoadingShown, 10));
        Host.Advance(0.5);

        Back();
        Assert.True(Host.RunUntil(() => !LoadingShown && !SceneChanger.IsChanging, 5), "the loading screen stayed up");
        // Gives a game load that was not really cancelled time to finish and show up in the list
        // or as an instance.
        Host.Advance(8);

        Assert.Equal([MainScene.Name], _built);
        Assert.Null(GameManager.instance);
    }

    [Theory]
    [InlineData(0.1)] // while the loading screen fades out
    [InlineData(3.0)] // once it has gone
    public void Back_from_the_game_goes_home_once_without_a_voltando_screen(double after)
    {
        Host.Click(GameEntry);
        Assert.True(Host.RunUntil(() => GameManager.instance is not null, 900));
        Host.Advance(after);
        var titles = new List<string>();

        Back();
        // The title is sampled on every frame, because a check at the end would miss a screen that
        // came and went in between.
        for (var i = 0; i < 60 * 6; i++)
        {
            if (Host.Engine.FindObject("SceneChanger")?.FindChild("Title")?.GetComponent<TextWidget>() is { } title)
            {
                titles.Add(title.Text);
            }
            Host.Step();
        }

        Assert.DoesNotContain("Voltando", titles);
        Assert.Equal([GameScene.Name, MainScene.Name], _built);
        Assert.False(LoadingShown);
    }

    [Fact]
    public void A_double_click_on_the_game_entry_loads_the_game_once()
    {
        PointerDispatcher.For(Host.Engine).ApplyLayouts();
        // The centre is taken once, before the first click, so the second click lands on the same
        // point whatever the first one has set off.
        var centre = GameEntry.GetComponent<WidgetRect>()!.ScreenRect.Centre;
        Host.Click(centre);
        Host.Click(centre);
        // Waiting for the change to end as well, and then three seconds more, lets a second load
        // started by the second click appear in the list.
        Assert.True(Host.RunUntil(() => GameManager.instance is not null && !SceneChanger.IsChanging, 900));
        Host.Advance(3);

        Assert.Equal([GameScene.Name], _built);
    }

    [Fact]
    public void A_new_record_shows_on_the_best_counter_with_the_end_card()
    {
        Host.Click(GameEntry);
        Assert.True(Host.RunUntil(() => GameManager.instance is not null, 900));
        var controller = Host.Engine.FindObject("Player")!.GetComponent<FlappyController>()!;
        var best = Host.Engine.FindObject("HighScoreText")!.GetComponent<TextWidget>()!;
        Assert.Equal("0", best.Text);

        // The first run, left alone, ends on a bar: deeper than nothing, so a record.
        Assert.True(Host.RunUntil(() => controller.isDead, 60 * 30), "no collision");
        Host.Step();

        var record = Host.Engine.FindObject("BannerRecord", includeInactive: true)!;
        Assert.True(record.ActiveInHierarchy);
        // The best depth is stored as a negative number, so it is negated before comparing: a
        // stored -12 must read "12" on the counter. With nothing stored the value is 0 and the
        // next check fails.
        var stored = -Host.Engine.Preferences.GetInt(GameManager.HighScoreKey, 0);
        Assert.True(stored > 0);
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), best.Text);
    }

    private sealed class SceneWatch : Component
    {
        public List<string> built = new();

        protected override void AfterSceneLoaded(Scene scene)
        {
            // The loading screen is a scene too and is left out, so the list holds only the places
            // the user goes to.
            if (scene.Name != SceneChanger.LoadingSceneName)
            {
                built.Add(scene.Name);
            }
        }
    }
}
