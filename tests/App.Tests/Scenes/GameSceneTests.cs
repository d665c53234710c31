using System.Numerics;
using AppScenes;
using Engagement;
using Platform;

namespace App.Tests.Scenes;

public class GameSceneTests
{
    private static HeadlessHost LoadGame(int seed)
    {
        var host = new HeadlessHost(randomSeed: seed);
        SceneCatalogue.RegisterAll(host.Engine);
        host.Engine.Scenes.Load(GameScene.Name);
        host.Step();
        return host;
    }

    [Fact]
    public void The_game_starts_with_one_bar_per_tile_and_the_camera_on_the_player()
    {
        using var host = LoadGame(seed: 1);
        host.Step();
        var tiles = GameManager.instance!.tiles;
        Assert.Equal(GameScene.TileCount, tiles.Length);
        Assert.All(tiles, t => Assert.Equal("GameBlock", t.Tag));
        Assert.All(tiles, t => Assert.Single(t.Children, c => c.Name.StartsWith("Bar") && c.ActiveSelf));

        var camera = Camera.Main(host.Engine)!;
        var player = host.Engine.FindObject("Player")!;
        var onScreen = camera.WorldToScreen(player.Transform.Position);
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
        // Steer right now and then until something is hit (a wall at worst).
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

        var stored = host.Engine.Preferences.GetInt("HighScore", 1);
        Assert.Equal(GameManager.RoundHalfToEven(player.Transform.Position.Y), stored);
        Assert.True(host.RunUntil(() => !controller.isDead, 60 * 3));
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.Equal((-stored).ToString(), host.Engine.FindObject("HighScoreText")!.GetComponent<TextWidget>()!.Text);
    }
}
