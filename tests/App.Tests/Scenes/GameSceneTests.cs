/*
 * Plays the falling game on a headless host with fixed random seeds, so each run meets the same
 * bars. LoadGame starts the scene, and the tests then steer with simulated mouse presses while
 * RunUntil steps the host until a condition holds or the frame limit runs out. Between them they
 * check the opening layout, what a collision stores and shows, the banner's texts over a run, and
 * the recycling of tiles during a long descent. The player falls towards negative Y, so depth is
 * the negated height.
 */
using System.Numerics;
using App360.Testing;
using AppScenes;
using Engagement;
using Platform;

namespace App.Tests.Scenes;

public class GameSceneTests
{
    /// <summary>
    /// The caller owns the host and must dispose it. The single step after Load lets the scene come
    /// up before objects are looked up.
    /// </summary>
    private static HeadlessHost LoadGame(int seed)
    {
        var host = new HeadlessHost(randomSeed: seed);
        SceneCatalogue.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(GameScene.Name);
        host.Step();
        return host;
    }

    /// <summary>Steers right now and then until something is hit (a wall at worst).</summary>
    private static void SteerRightUntilHit(HeadlessHost host, FlappyController controller)
    {
        // Presses on every 40th frame and releases on the others, so each press is a new tap and
        // not one long hold. The limit of 60 * 30 frames matches the 30 seconds in the message, at
        // 60 frames a second.
        var frame = 0;
        Assert.True(host.RunUntil(() =>
        {
            if (++frame % 40 == 0)
            {
                host.Input.PressMouse(new Vector2(500, 480));
            }
            else
            {
                host.Input.ReleaseMouse();
            }
            return controller.isDead;
        }, 60 * 30), "no collision within 30 s");
    }

    [Fact]
    public void The_game_starts_with_one_bar_per_tile_and_the_camera_on_the_player()
    {
        using var host = LoadGame(seed: 1);
        host.Step();
        var tiles = GameManager.instance!.tiles;
        Assert.Equal(GameScene.TileCount, tiles.Length);
        Assert.All(tiles, t => Assert.Equal("GameBlock", t.Tag));
        // A tile has several children whose names start with "Bar", and exactly one of them may be
        // active.
        Assert.All(tiles, t => Assert.Single(t.Children, c => c.Name.StartsWith("Bar") && c.ActiveSelf));

        var camera = Camera.Main(host.Engine)!;
        var player = host.Engine.FindObject("Player")!;
        var onScreen = camera.WorldToScreen(player.Transform.Position);
        // Compared to one decimal place, since the projection works in floating point.
        Assert.Equal(host.Engine.Screen.Width / 2f, onScreen.X, 1);
        Assert.Equal(host.Engine.Screen.Height / 2f, onScreen.Y, 1);
        Assert.Equal("0", host.Engine.FindObject("HighScoreText")!.GetComponent<TextWidget>()!.Text);
    }

    [Fact]
    public void A_run_left_alone_ends_on_a_bar_or_a_wall_stores_the_depth_and_restarts()
    {
        using var host = LoadGame(seed: 2);
        var player = host.Engine.FindObject("Player")!;
        var controller = player.GetComponent<FlappyController>()!;
        SteerRightUntilHit(host, controller);

        // The fallback of 1 could not pass for a depth, as depths are stored as zero or below; a
        // missing entry would fail the comparison.
        var stored = host.Engine.Preferences.GetInt("HighScore", 1);
        Assert.Equal(GameManager.RoundHalfToEven(player.Transform.Position.Y), stored);
        Assert.True(host.RunUntil(() => !controller.isDead, 60 * 3));
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        // The stored value is a negative height and the text is its opposite, so -12 is shown as
        // "12".
        Assert.Equal((-stored).ToString(), host.Engine.FindObject("HighScoreText")!.GetComponent<TextWidget>()!.Text);
    }

    /// <summary>
    /// A lower stored number is a better result: any real descent beats 0, while -999 is far deeper
    /// than this run gets.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-999, false)]
    public void The_card_explains_the_game_first_then_says_game_over_with_the_depth_until_the_restart(int bestBefore, bool record)
    {
        using var host = new HeadlessHost(randomSeed: 5); // its first bar lets a player who does not steer through
        SceneCatalogue.RegisterAll(host.Engine);
        host.Engine.Preferences.SetInt("HighScore", bestBefore);
        host.Engine.Scenes.Load(GameScene.Name);
        host.Step();
        host.Step();
        var card = host.Engine.FindObject("GameBanner", includeInactive: true)!;
        string Text(string name) => host.Engine.FindNamed<TextWidget>(name).Text;
        Assert.True(card.ActiveSelf);
        Assert.Equal("Como jogar", Text("BannerTitle"));
        // The start time is taken two frames after loading, which the tolerance of 0.1 s around
        // HintSeconds absorbs.
        var started = host.Engine.Time.GameTime;
        var controller = host.Engine.FindObject("Player")!.GetComponent<FlappyController>()!;
        // The wait also stops on a death, so an unlucky run is reported as such and not as a
        // missing hint.
        Assert.True(host.RunUntil(() => !card.ActiveSelf || controller.isDead, 60 * 10));
        Assert.False(controller.isDead, "the run ended before the hint went");
        Assert.InRange(host.Engine.Time.GameTime - started, GameBanner.HintSeconds - 0.1, GameBanner.HintSeconds + 0.1);

        SteerRightUntilHit(host, controller);
        host.Step();
        // Read while the player still lies where it hit, because the restart moves it back to the
        // origin.
        var depth = -GameManager.RoundHalfToEven(controller.Transform.Position.Y);
        Assert.True(card.ActiveSelf);
        Assert.Equal(("Fim de jogo", "Profundidade: " + depth), (Text("BannerTitle"), Text("BannerText")));
        Assert.Equal(record, host.Engine.FindObject("BannerRecord", includeInactive: true)!.ActiveSelf);
        Assert.Equal("Novo recorde!", Text("BannerRecord"));
        // It stays through the two seconds; the new run brings the hint back.
        Assert.True(host.RunUntil(() => !controller.isDead || Text("BannerTitle") != "Fim de jogo", 60 * 3));
        Assert.False(controller.isDead);
        host.Step();
        Assert.Equal("Como jogar", Text("BannerTitle"));
    }

    [Fact]
    public void Steering_through_the_gaps_the_column_never_ends_four_tiles_are_recycled_below()
    {
        using var host = LoadGame(seed: 3);
        var player = host.Engine.FindObject("Player")!;
        var body = player.GetComponent<PhysicsBody>()!;
        var controller = player.GetComponent<FlappyController>()!;
        var tiles = GameManager.instance!.tiles;

        // An autopilot: a tap towards the gap of the next bar below whenever
        // the player is off its centre and not already moving that way fast.
        float NextGap()
        {
            var y = player.Transform.Position.Y;
            // Takes a bar as 3.5 below its tile's origin and skips those not at least 0.5 under
            // the player; the highest of the rest is next. With the player at 0 and tiles at 10, 0
            // and -10, the tile at 10 is out and the one at 0 wins.
            var below = tiles.Where(t => t.Transform.Position.Y - 3.5f < y - 0.5f).MinBy(t => y - t.Transform.Position.Y)!;
            var bar = below.Children.Single(c => c.Name.StartsWith("Bar") && c.ActiveSelf);
            // The gap's X position is the part of the bar's name after "Bar", read with a point as
            // decimal sign whatever the machine's culture.
            return float.Parse(bar.Name[3..], System.Globalization.CultureInfo.InvariantCulture);
        }
        Assert.True(host.RunUntil(() =>
        {
            // Released at the start of each frame so that a press below counts as a new tap.
            host.Input.ReleaseMouse();
            var dx = NextGap() - player.Transform.Position.X;
            // No tap within 0.3 of the gap, nor when already moving towards it at 1 or faster.
            // With dx at 0.5, a speed of 0.4 gets a tap to the right and 1.2 gets none.
            if (MathF.Abs(dx) > 0.3f && (MathF.Sign(body.Velocity.X) != MathF.Sign(dx) || MathF.Abs(body.Velocity.X) < 1f))
            {
                host.Input.PressMouse(new Vector2(dx > 0 ? 400 : 100, 480));
            }
            return GameManager.score >= 60 || controller.isDead;
        }, 60 * 60));

        Assert.False(controller.isDead, "the autopilot hit something at " + player.Transform.Position);
        Assert.True(GameManager.score >= 60);
        // Every tile has gone below the column at least once, and they still stand 10 apart.
        var heights = tiles.Select(t => t.Transform.Position.Y).Order().ToList();
        // The list is sorted upwards, so its last entry is the highest tile; if that one is below
        // -30, they all are.
        Assert.True(heights[^1] < -30f, string.Join(", ", heights));
        // Pairs each height with the next one, so a tile put back at a wrong distance shows up as
        // a gap other than 10.
        Assert.All(heights.Zip(heights.Skip(1)), pair => Assert.Equal(10f, pair.Second - pair.First, 3));
    }
}
