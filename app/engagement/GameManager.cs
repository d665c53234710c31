using System.Globalization;
using System.Numerics;
using Platform;

namespace Engagement;

/// <summary>
/// Runs the tap-to-fly game: starts a run, shows the depth reached and the
/// best depth, and restarts two seconds after a run ends. The best depth is
/// kept in the preferences as the lowest height reached ("HighScore", 0 or
/// negative); it is shown negated.
/// </summary>
public class GameManager : Component
{
    public const string HighScoreKey = "HighScore";

    /// <summary>Tiles are this many units apart down the column.</summary>
    public const float TileSpacing = 10f;

    public static GameManager? instance
    {
        get => SharedInstance.Remembered<GameManager>();
        set => SharedInstance.Remembered<GameManager>() = value;
    }

    /// <summary>The current depth: the player's height negated, rounded half to even.</summary>
    public static int score { get => Engine.Current.State<Depth>().score; set => Engine.Current.State<Depth>().score = value; }

    // The depth of the game running on the current engine.
    private sealed class Depth
    {
        public int score;
    }

    public Transform? player;

    public TextWidget? scoreText;

    public TextWidget? highScoreText;

    /// <summary>The tiles of the column, top first.</summary>
    public SceneObject[] tiles = [];

    protected override void BeforeFirstFrame()
    {
        instance = this;
        StartGame();
    }

    protected override void Destroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Starts a run: the player back at the top, dynamic and alive, the tiles back in their column.</summary>
    public void StartGame()
    {
        var body = player!.SceneObject.GetComponent<PhysicsBody>();
        if (body is not null)
        {
            body.IsKinematic = false;
        }
        ShowBest();
        player.Position = Vector3.Zero;
        player.Rotation = Quaternion.Identity;
        for (var i = 0; i < tiles.Length; i++)
        {
            tiles[i].Transform.Position = new Vector3(0f, -TileSpacing * i, 0f);
        }
        if (player.SceneObject.GetComponent<FlappyController>() is { } controller)
        {
            controller.isDead = false;
        }
    }

    /// <summary>
    /// Ends the run: a new one starts 2 seconds later (game time). The best depth shows the
    /// stored one at once, so a new record reads the same on the strip as on the end card.
    /// </summary>
    public void EndGame()
    {
        ShowBest();
        CallLater(nameof(StartGame), 2f);
    }

    private void ShowBest()
    {
        if (highScoreText is not null)
        {
            highScoreText.Text = (-Engine.Preferences.GetInt(HighScoreKey, 0)).ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void EveryFrame()
    {
        if (player is null)
        {
            return;
        }
        score = RoundHalfToEven(-player.Position.Y);
        if (scoreText is not null)
        {
            scoreText.Text = score.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The nearest integer, halves to the even neighbour (-12.5 gives -12, 12.5 gives 12).</summary>
    public static int RoundHalfToEven(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);
}
