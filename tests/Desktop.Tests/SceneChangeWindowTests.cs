using App360.Testing;
using System.Globalization;
using AppScenes;
using Platform;
using Presentation;

namespace Desktop.Tests;

/// <summary>
/// Taps on the home while a screen change behind the loading screen brings it back: the app always ends on a
/// screen, never on the loading screen. The light screens come back to the home directly, so the change starts
/// from the one screen that still returns through the changer.
/// </summary>
public sealed class SceneChangeWindowTests
{
    private const string Tile = "AccountButton";
    private const string TileCanvas = "AccountCanvas";

    // Every change is over and its loading screen gone.
    private static bool Settled(WindowSession session) =>
        !SceneChanger.IsChanging && session.Engine.FindObject("SceneChanger") is null && session.Engine.FindObject("TempMono") is null
        && session.Engine.Scenes.GetLoaded(LoadingScene.Name) is null;

    private static bool On(WindowSession session, string canvas) => Settled(session) && session.Engine.FindObject(canvas) is not null;

    [XvfbFact]
    public void A_home_tile_tapped_at_every_100_ms_of_a_change_back_home_never_leaves_the_loading_screen_up()
    {
        using var session = WindowSession.Start(MainScene.Name);
        session.Until(() => On(session, "MainCanvas"), "the home");
        var tile = session.Engine.FindNamed<ButtonWidget>(Tile);
        // Where the tile is once the home is back: the tap lands there whatever the screen shows at that moment.
        var at = tile.SceneObject.GetComponent<WidgetRect>()!.ScreenRect.Centre;
        void ToChangingScreen()
        {
            session.Engine.Scenes.Load(SecondScene.Name);
            session.Until(() => On(session, "SecondCanvas"), "the screen that goes back through the changer", 1200);
        }
        ToChangingScreen();

        // The change's two waits of two seconds pass twice as fast, the bar still takes its 51 frames and the
        // loading screen still fades out in 0.4 s of real time, so the home shows, tappable, for about half a
        // second before the change cleans up: about three seconds from the back key, sampled every 100 ms.
        session.Engine.Time.TimeScale = 2;
        var freezes = new List<string>();
        var reachedTile = 0;
        for (var step = 0; step <= 32; step++)
        {
            var offset = step / 10.0;
            session.Key("Escape");
            var start = session.Engine.Time.RealTime;
            Assert.True(SceneChanger.IsChanging, "the back key started no change");
            session.Until(() => session.Engine.Time.RealTime - start >= offset, "the moment to tap", 600);
            session.ClickAt(at.X, at.Y);

            session.Until(() => Settled(session) || session.Engine.Time.RealTime - start > offset + 12, "the changes to end or 12 s", 2400);
            if (!Settled(session))
            {
                freezes.Add(offset.ToString("0.0", CultureInfo.InvariantCulture) + " s: " + string.Join(", ", session.Engine.Scenes.Loaded.Select(s => s.Name)));
                session.Screenshot("scene-change-freeze-" + freezes.Count);
                break;
            }
            if (On(session, TileCanvas))
            {
                reachedTile++;
            }
            else
            {
                // The tap fell on the loading screen.
                Assert.True(On(session, "MainCanvas"), "neither the home nor the tile's screen");
            }
            // The next round starts again from the screen that goes back through the changer.
            ToChangingScreen();
        }

        Assert.Empty(freezes);
        // The taps after the home came back, before the change had cleaned up, went through and were kept.
        Assert.InRange(reachedTile, 2, 33);
    }
}
