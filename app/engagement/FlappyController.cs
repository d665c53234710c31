using System.Collections;
using System.Numerics;
using Platform;

namespace Engagement;

/// <summary>
/// The player of the tap-to-fly game. A tap on the right half of the screen
/// pushes it right, elsewhere left; gravity does the rest. Tiles it leaves
/// behind are moved below the column; touching an obstacle ends the run.
/// </summary>
public class FlappyController : Component, IContactListener
{
    private PhysicsBody? rb;

    private Vector2 vel;

    /// <summary>Sideways speed a tap gives, in units per second.</summary>
    public float jumpSpeed = 5f;

    /// <summary>True from a collision until the next run starts; input is ignored meanwhile.</summary>
    public bool isDead;

    protected override void BeforeFirstFrame() => rb = GetComponent<PhysicsBody>();

    protected override void EveryFrame()
    {
        vel = rb!.Velocity;
        var input = Engine.Input;
        float x;
        if (input.TouchCount > 0 && !isDead)
        {
            var touch = input.Touches[0];
            if (touch.Phase != TouchPhase.Began)
            {
                return; // a held finger steers once
            }
            PlayTapSound();
            x = touch.Position.X;
        }
        else
        {
            if (!input.MousePressedThisFrame || isDead)
            {
                return;
            }
            x = input.MousePosition.X;
        }
        var half = Engine.Screen.Width / 2;
        var speed = x > half ? jumpSpeed : -jumpSpeed;
        rb.Velocity = new Vector2(speed, vel.Y);
    }

    /// <summary>Tile recycling: a tile left behind goes below the column 0.8 s later.</summary>
    public void SensorLeft(ContactEvent contact)
    {
        // Turning the body kinematic at the end of a run ends its overlap with
        // the tile it is in; that leave must not move the tile under the dead player.
        if (isDead)
        {
            return;
        }
        if (contact.OtherObject.Tag == "GameBlock" && Transform.Position.Y < -4f)
        {
            StartTask(MoveObject(contact.OtherObject, 0.8f));
        }
    }

    /// <summary>The end of the run: the best depth kept, a restart scheduled, the player stopped.</summary>
    public void CollisionBegan(ContactEvent contact)
    {
        var height = Transform.Position.Y;
        var prefs = Engine.Preferences;
        if (height < prefs.GetInt(GameManager.HighScoreKey, 0))
        {
            prefs.SetInt(GameManager.HighScoreKey, GameManager.RoundHalfToEven(height));
        }
        GameManager.instance?.EndGame();
        if (rb is not null)
        {
            rb.IsKinematic = true;
            rb.Velocity = Vector2.Zero;
        }
        StopAllTasks();
        isDead = true;
    }

    private IEnumerator MoveObject(SceneObject obj, float time)
    {
        yield return Wait.Seconds(time);
        var p = obj.Transform.Position;
        var tileCount = GameManager.instance?.tiles.Length ?? 0;
        obj.Transform.Position = new Vector3(p.X, p.Y - GameManager.TileSpacing * tileCount, p.Z);
    }

    /// <summary>The tap sound: the clip of the audio player on the main camera.</summary>
    private void PlayTapSound() => Camera.Main(Engine)?.GetComponent<AudioPlayer>()?.Play();
}
