using AppScenes;
using Engagement;
using Platform;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The tap-to-fly game in the real window, clicked through the X server.</summary>
public class GameWindowTests
{
    /// <summary>Notes the player's sideways speed in each frame the mouse went down (it runs after the player's steering).</summary>
    private sealed class PressProbe : Component
    {
        public PhysicsBody? Body;

        public List<float> SpeedsOnPress { get; } = new();

        protected override void EveryFrame()
        {
            if (Engine.Input.MousePressedThisFrame)
            {
                SpeedsOnPress.Add(Body!.Velocity.X);
            }
        }
    }

    [XvfbFact]
    public void A_click_on_the_right_half_pushes_the_player_right_a_collision_saves_the_best_and_the_camera_keeps_the_player_centred()
    {
        using var s = WindowSession.Start(GameScene.Name);
        var player = s.Engine.FindObject("Player")!;
        var controller = player.GetComponent<FlappyController>()!;
        var probe = new SceneObject("Probe").AddComponent<PressProbe>();
        probe.Body = player.GetComponent<PhysicsBody>();

        // Game time stands still while the click is made, so the run cannot end before it lands.
        s.Engine.Time.TimeScale = 0;
        Assert.False(controller.isDead);
        s.ClickAt(s.Engine.Screen.Width * 0.75f, s.Engine.Screen.Height * 0.5f);
        s.Until(() => probe.SpeedsOnPress.Count > 0, "the click reached the game", 120);
        Assert.True(probe.SpeedsOnPress[0] > 0, $"sideways speed after a right-half click: {probe.SpeedsOnPress[0]}");

        s.Engine.Time.TimeScale = 1;
        s.Until(() => controller.isDead, "a collision", 60 * 20);
        Assert.True(s.Engine.Preferences.HasKey("HighScore"));
        s.Frames(2); // the changed preferences are saved at the end of a frame
        Assert.Contains("HighScore", File.ReadAllText(s.Engine.Preferences.FilePath));

        var shot = s.Screenshot("game-after-collision");
        var image = Raylib.LoadImage(shot);
        try
        {
            // The player disc (about 68 px across at this size) fills the middle of the screen.
            var (cx, cy) = (image.Width / 2, image.Height / 2);
            var disc = 0;
            for (var y = cy - 20; y < cy + 20; y++)
            {
                for (var x = cx - 20; x < cx + 20; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    disc += Math.Abs(c.R - 0xF9) < 40 && Math.Abs(c.G - 0xA8) < 40 && Math.Abs(c.B - 0x25) < 40 ? 1 : 0;
                }
            }
            Assert.True(disc > 1200, $"only {disc} of 1600 pixels at the centre have the player's colour");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
