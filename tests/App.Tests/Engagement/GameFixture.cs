using System.Numerics;
using Engagement;
using Platform;

namespace App.Tests.Engagement;

/// <summary>
/// A bare game world: a player (body, disc, controller), a column of tiles
/// tagged "GameBlock" with a sensor each, and a manager with its two texts.
/// Obstacles are added by the tests that need them.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public GameFixture(int tileCount = 4, bool gravity = true)
    {
        Host = new HeadlessHost(frameSeconds: 0.02);
        if (!gravity)
        {
            Host.Engine.Physics.Gravity = Vector2.Zero;
        }
        Player = new SceneObject("Player");
        Body = Player.AddComponent<PhysicsBody>();
        Body.FixedRotation = true;
        Player.AddComponent<CircleShape>().Radius = 0.4f;
        Controller = Player.AddComponent<FlappyController>();
        Controller.jumpSpeed = 4f;

        var tiles = new SceneObject[tileCount];
        for (var i = 0; i < tileCount; i++)
        {
            var tile = new SceneObject("Tile" + i) { Tag = "GameBlock" };
            var sensor = tile.AddComponent<BoxShape>();
            sensor.Size = new Vector2(8f, 10f);
            sensor.IsSensor = true;
            tiles[i] = tile;
        }
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>().IsMain = true;
        TapSound = camera.AddComponent<AudioPlayer>();
        TapSound.Clip = Sound.FromSamples("tap", 1000, 1, new float[500]); // half a second
        var canvas = WidgetFactory.Canvas();
        Score = WidgetFactory.Text(canvas.SceneObject, "Score", "");
        Best = WidgetFactory.Text(canvas.SceneObject, "Best", "");
        Manager = new SceneObject("GameManager").AddComponent<GameManager>();
        Manager.player = Player.Transform;
        Manager.scoreText = Score;
        Manager.highScoreText = Best;
        Manager.tiles = tiles;
        Host.Step(); // BeforeFirstFrame: the first run starts
    }

    public HeadlessHost Host { get; }

    public Preferences Prefs => Host.Engine.Preferences;

    public SceneObject Player { get; }

    public PhysicsBody Body { get; }

    public FlappyController Controller { get; }

    public GameManager Manager { get; }

    public TextWidget Score { get; }

    public TextWidget Best { get; }

    /// <summary>The audio player on the main camera, whose clip is the tap sound.</summary>
    public AudioPlayer TapSound { get; }

    public SceneObject Tile(int i) => Manager.tiles[i];

    /// <summary>A solid block under a tile (moves with it).</summary>
    public SceneObject Obstacle(int tile, Vector2 localPosition, Vector2 size)
    {
        var obstacle = new SceneObject("Obstacle", Tile(tile));
        obstacle.Transform.LocalPosition = new Vector3(localPosition, 0);
        obstacle.AddComponent<BoxShape>().Size = size;
        return obstacle;
    }

    public void PutPlayer(float y) => Player.Transform.Position = new Vector3(0, y, 0);

    /// <summary>What the physics would report when the player touches something.</summary>
    public void Collide()
    {
        var far = new SceneObject("Thing");
        far.Transform.Position = new Vector3(1000, 0, 0); // out of the way of the next run
        var thing = far.AddComponent<BoxShape>();
        Controller.CollisionBegan(new ContactEvent(Player.GetComponent<CircleShape>()!, thing));
    }

    public void Leave(int tile) =>
        Controller.SensorLeft(new ContactEvent(Player.GetComponent<CircleShape>()!, Tile(tile).GetComponent<BoxShape>()!));

    public void Dispose() => Host.Dispose();
}
