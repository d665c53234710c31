using System.Collections.Immutable;
using System.Numerics;
using Engagement;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The tap-to-fly game: a player disc falling through a column of four
/// tiles, each with walls at the sides, a sensor across the playable width
/// and one of three bars with a gap (picked at start); an orthographic camera
/// follows the player; the canvas has no background, only the title bar and
/// a strip with the depth and best depth, each number beside its caption,
/// and a hint at the bottom.
/// </summary>
public static class GameScene
{
    public const string Name = "Game";

    public const int TileCount = 4;

    /// <summary>Inner width of the column, between the walls.</summary>
    public const float PlayWidth = 8f;

    private const float WallWidth = 0.5f;
    private const float BarHeight = 0.6f;
    private const float GapWidth = 2.8f;
    private const float BarY = -3.5f; // below the tile's centre, so a run starts with a short free fall

    private static readonly Colour Sky = UiColours.Hex("#E3F2FD");
    private static readonly ImmutableArray<Colour> TileShades = [UiColours.Hex("#F5F6F8"), UiColours.Hex("#E8EDF3")];
    private static readonly Colour Wall = UiColours.Hex("#37474F");
    private static readonly Colour Bar = UiColours.Error;
    private static readonly Colour PlayerColour = UiColours.Warning;

    public static void Build(Scene scene)
    {
        var quad = Mesh.Quad();
        var player = BuildPlayer();
        var tiles = new SceneObject[TileCount];
        for (var i = 0; i < TileCount; i++)
        {
            tiles[i] = BuildTile(i, quad);
        }

        var cameraObject = new SceneObject("GameCamera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Projection = Projection.Orthographic;
        camera.OrthographicSize = 9f;
        camera.ClearColour = Sky;
        camera.IsMain = true;
        cameraObject.AddComponent<CameraFollow>().target = player.Transform;
        cameraObject.AddComponent<AudioPlayer>().Clip = GameArt.Tick("Tap");

        var canvas = WidgetFactory.Canvas("GameCanvas"); // no background: the world shows through
        var root = canvas.SceneObject;
        TitleBar.Build(root, "Mini-jogo", () => SceneChanger.LoadScene(MainScene.Name, "Voltando", "Início"));
        // The counters sit on a strip of their own under the title bar, so the
        // walls and bars passing behind never cross the numbers.
        var strip = WidgetFactory.Image(root, "ScoreStrip", UiColours.Surface);
        strip.Rect.TopRow(56, 48);
        var edge = WidgetFactory.Image(root, "ScoreStripEdge", UiColours.Border);
        edge.Rect.TopRow(56 + 48, 1);
        var score = Counter(strip.SceneObject, "Score", "Profundidade", HorizontalAlignment.Left);
        var best = Counter(strip.SceneObject, "HighScore", "Recorde", HorizontalAlignment.Right);
        var footer = WidgetFactory.Image(root, "HintStrip", UiColours.Surface);
        footer.Rect.BottomRow(0, 40);
        var footerEdge = WidgetFactory.Image(root, "HintStripEdge", UiColours.Border);
        footerEdge.Rect.BottomRow(40, 1);
        var hint = WidgetFactory.Text(footer.SceneObject, "Hint", "Toque à direita ou à esquerda para desviar.", 14,
            alignment: HorizontalAlignment.Centre, colour: UiColours.TextSecondary);
        hint.Rect.Stretch(24, 0, 24, 0);

        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.player = player.Transform;
        manager.scoreText = score;
        manager.highScoreText = best;
        manager.tiles = tiles;
    }

    private static SceneObject BuildPlayer()
    {
        var player = new SceneObject("Player");
        var sprite = player.AddComponent<SpriteVisual>();
        sprite.Picture = GameArt.Disc("PlayerDisc", 64, PlayerColour);
        sprite.PixelsPerUnit = 80f; // 0.8 units across
        sprite.SortingOrder = 10;
        var body = player.AddComponent<PhysicsBody>();
        body.GravityScale = 0.35f;
        body.LinearDrag = 0.6f;
        body.FixedRotation = true;
        player.AddComponent<CircleShape>().Radius = 0.4f;
        player.AddComponent<FlappyController>().jumpSpeed = 3.5f;
        return player;
    }

    private static SceneObject BuildTile(int index, Mesh quad)
    {
        var tile = new SceneObject("Tile" + index) { Tag = "GameBlock" };
        tile.Transform.Position = new Vector3(0, -GameManager.TileSpacing * index, 0);
        var sensor = tile.AddComponent<BoxShape>();
        sensor.Size = new Vector2(PlayWidth, GameManager.TileSpacing);
        sensor.IsSensor = true;

        Block(tile, "Background", quad, Vector2.Zero, new Vector2(PlayWidth, GameManager.TileSpacing), TileShades[index % 2], solid: false, depth: 1f);
        var wallX = PlayWidth / 2f + WallWidth / 2f;
        Block(tile, "LeftWall", quad, new Vector2(-wallX, 0), new Vector2(WallWidth, GameManager.TileSpacing), Wall);
        Block(tile, "RightWall", quad, new Vector2(wallX, 0), new Vector2(WallWidth, GameManager.TileSpacing), Wall);

        // Three bars with their gap on the left, in the middle or on the right; one is shown.
        var picker = tile.AddComponent<RandomOnStart>();
        foreach (var gapCentre in new[] { -2.2f, 0f, 2.2f })
        {
            var layout = new SceneObject("Bar" + gapCentre.ToString("+0.0;-0.0;0", System.Globalization.CultureInfo.InvariantCulture), tile);
            var half = PlayWidth / 2f;
            var gapLeft = gapCentre - GapWidth / 2f;
            var gapRight = gapCentre + GapWidth / 2f;
            Block(layout, "Left", quad, new Vector2((-half + gapLeft) / 2f, BarY), new Vector2(gapLeft + half, BarHeight), Bar);
            Block(layout, "Right", quad, new Vector2((gapRight + half) / 2f, BarY), new Vector2(half - gapRight, BarHeight), Bar);
            picker.GameobjectList.Add(layout);
        }
        return tile;
    }

    /// <summary>A coloured rectangle under <paramref name="parent"/>; solid ones are obstacles.</summary>
    private static void Block(SceneObject parent, string name, Mesh quad, Vector2 at, Vector2 size, Colour colour, bool solid = true, float depth = 0f)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(at, depth);
        obj.Transform.LocalScale = new Vector3(size, 1f);
        var visual = obj.AddComponent<MeshVisual>();
        visual.Mesh = quad;
        visual.Material = new Material(name, ShadingMode.FlatColour) { Colour = colour };
        if (solid)
        {
            obj.AddComponent<BoxShape>(); // a unit box, sized by the object's scale
        }
    }

    /// <summary>A caption and, beside it, the number the game writes (the returned widget holds the number alone).</summary>
    private static TextWidget Counter(SceneObject canvas, string name, string caption, HorizontalAlignment side)
    {
        var panel = WidgetFactory.Panel(canvas, name + "Panel", 220, 40);
        var left = side == HorizontalAlignment.Left;
        panel.Place(left ? 0f : 1f, 0.5f, left ? 24f : -24f, 0f, 220f, 40f);
        var label = WidgetFactory.Text(panel.SceneObject, name + "Caption", caption, 14, colour: UiColours.TextSecondary, alignment: side);
        var value = WidgetFactory.Text(panel.SceneObject, name + "Text", "0", 28, bold: true, alignment: side);
        if (left)
        {
            label.Rect.Stretch(0, 0, 110, 0);
            value.Rect.Stretch(116, 0, 0, 0);
        }
        else
        {
            label.Rect.Stretch(0, 0, 70, 0);
            value.Rect.Stretch(156, 0, 0, 0);
        }
        return value;
    }
}
