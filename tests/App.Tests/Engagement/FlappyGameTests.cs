/*
 * Tests the falling game's rules: scoring, steering, recycling of tiles and the restart after a
 * collision. Each test builds its own GameFixture, whose constructor has already run the first
 * frame, so a run is under way when the test begins. Most switch gravity off, place the player by
 * hand and pass contact events straight to the controller through Collide and Leave, which makes
 * heights and times exact. The last test leaves gravity on and lets the physics produce the
 * contacts. Time moves in 0.02 s frames, and waits are checked shortly before and after they are
 * due.
 */
using System.Numerics;
using Engagement;
using Platform;

namespace App.Tests.Engagement;

public class FlappyGameTests
{
    [Theory]
    [InlineData(-12.7f, null, -13, "13")]
    [InlineData(-12.5f, null, -12, "12")] // half to even
    [InlineData(-13.5f, null, -14, "14")]
    [InlineData(-3f, -13, -13, "13")]     // not deeper than the best: kept
    [InlineData(-0.4f, null, 0, "0")]     // rounds to 0: stored as 0
    public void A_collision_keeps_the_lowest_height_and_the_next_run_shows_it_as_best(float height, int? stored, int expected, string shown)
    {
        using var game = new GameFixture(gravity: false);
        if (stored is { } s)
        {
            // Stored before the collision, which compares the new height with it: -3 is not lower
            // than -13, so -13 stays.
            game.Prefs.SetInt("HighScore", s);
        }
        game.PutPlayer(height);
        game.Collide();

        // 12345 is the fallback for a missing key. It separates a stored 0, as for -0.4, from
        // nothing having been stored.
        Assert.Equal(expected, game.Prefs.GetInt("HighScore", 12345));
        Assert.True(game.Controller.isDead);
        Assert.True(game.Body.IsKinematic);
        Assert.Equal(Vector2.Zero, game.Body.Velocity);

        game.Host.Advance(1.9);
        Assert.True(game.Controller.isDead); // the restart comes 2 s after the end
        game.Host.Advance(0.2);
        Assert.False(game.Controller.isDead);
        Assert.False(game.Body.IsKinematic);
        Assert.Equal(shown, game.Best.Text);
    }

    [Fact]
    public void The_first_run_shows_a_best_of_0_without_a_stored_score_and_the_score_follows_the_depth()
    {
        using var game = new GameFixture(gravity: false);
        Assert.Equal("0", game.Best.Text);
        // Showing a best of 0 must not write one: the key appears only once a run has ended.
        Assert.False(game.Prefs.HasKey("HighScore"));

        game.PutPlayer(-12.5f);
        game.Host.Step();
        // The score is the depth without its sign, rounded half to even: -12.5 gives 12 and -13.5
        // gives 14.
        Assert.Equal(12, GameManager.score);
        Assert.Equal("12", game.Score.Text);
        game.PutPlayer(-13.5f);
        game.Host.Step();
        Assert.Equal("14", game.Score.Text);
    }

    [Theory]
    [InlineData(540f, false, -4f)] // exactly half of 1081 (integer half): left
    [InlineData(541f, false, 4f)]
    [InlineData(0f, false, -4f)]
    [InlineData(540f, true, -4f)]
    [InlineData(541f, true, 4f)]
    public void A_tap_right_of_the_integer_half_width_goes_right_else_left_and_only_a_touch_sounds(float x, bool touch, float expectedSpeed)
    {
        using var game = new GameFixture(gravity: false);
        game.Host.Engine.Screen.SetSize(1081, 1920);
        // A falling speed is set first, so that a tap which also changed the vertical motion would
        // show.
        game.Body.Velocity = new Vector2(0, -3);
        if (touch)
        {
            game.Host.Input.SetTouches([new Touch(0, new Vector2(x, 500), TouchPhase.Began)]);
        }
        else
        {
            game.Host.Input.PressMouse(new Vector2(x, 500));
        }
        game.Host.Step();
        Assert.Equal(expectedSpeed, game.Body.Velocity.X);
        Assert.Equal(-3f, game.Body.Velocity.Y, 3); // the vertical motion is left alone
        // The clip lasts half a second, so one 0.02 s frame after the tap it is still playing if
        // it was started.
        Assert.Equal(touch, game.TapSound.IsPlaying); // the tap sound is for touches only
    }

    [Fact]
    public void A_held_finger_steers_once_and_taps_are_ignored_while_dead()
    {
        using var game = new GameFixture(gravity: false);
        game.Host.Input.SetTouches([new Touch(0, new Vector2(500, 500), TouchPhase.Began)]);
        game.Host.Step();
        Assert.Equal(4f, game.Body.Velocity.X);

        // The speed is cleared so that a second steer from the held finger would show up as 4
        // again.
        game.Body.Velocity = Vector2.Zero;
        game.Host.Step(3); // the same finger, still down
        Assert.Equal(0f, game.Body.Velocity.X);

        // The finger is lifted first, so the touch with id 1 further down counts as a new tap.
        // Mouse and touch each get a frame of their own, and both frames fall well inside the 2 s
        // before the restart.
        game.Host.Input.SetTouches([]);
        game.Collide();
        game.Host.Input.PressMouse(new Vector2(500, 500));
        game.Host.Step();
        game.Host.Input.ReleaseMouse();
        game.Host.Input.SetTouches([new Touch(1, new Vector2(500, 500), TouchPhase.Began)]);
        game.Host.Step();
        Assert.Equal(Vector2.Zero, game.Body.Velocity);
    }

    [Fact]
    public void A_tile_left_behind_below_minus_4_moves_below_the_column_after_0_8_seconds()
    {
        using var game = new GameFixture(gravity: false);
        game.PutPlayer(-25f);
        game.Leave(2); // the tile at -20
        game.Host.Advance(0.7);
        Assert.Equal(-20f, game.Tile(2).Transform.Position.Y);
        game.Host.Advance(0.12);
        // Four tiles of height 10 make a column of 40, so the tile goes from -20 to -60, directly
        // below the last one at -30 once the two above it have moved too.
        Assert.Equal(-60f, game.Tile(2).Transform.Position.Y);
    }

    [Fact]
    public void A_tile_left_while_the_player_is_above_minus_4_stays()
    {
        using var game = new GameFixture(gravity: false);
        game.PutPlayer(-3.9f);
        game.Leave(0);
        // One second is longer than the 0.8 s delay, so a move that had been scheduled would have
        // happened by now.
        game.Host.Advance(1.0);
        Assert.Equal(0f, game.Tile(0).Transform.Position.Y);
    }

    [Fact]
    public void A_collision_cancels_a_pending_tile_move_and_the_restart_rebuilds_the_column()
    {
        using var game = new GameFixture(gravity: false);
        game.PutPlayer(-25f);
        game.Leave(2);
        game.Host.Advance(0.5);
        game.Collide();
        // This is 1.5 s after the leave, past the 0.8 s delay, but only 1 s after the collision,
        // so the restart has not yet put the tiles back and hidden a wrong move.
        game.Host.Advance(1.0);
        Assert.Equal(-20f, game.Tile(2).Transform.Position.Y); // the move was dropped
        // Tile 3 is displaced by hand, so finding it at -30 again proves that the restart rebuilds
        // the column.
        game.Tile(3).Transform.Position = new Vector3(0, -70, 0);
        game.Host.Advance(1.1);
        Assert.Equal([0f, -10f, -20f, -30f], Enumerable.Range(0, 4).Select(i => game.Tile(i).Transform.Position.Y));
        Assert.Equal(Vector3.Zero, game.Player.Transform.Position);
    }

    [Fact]
    public void Falling_onto_an_obstacle_ends_the_run_and_the_tile_it_stops_in_stays_put()
    {
        // The player falls through tiles 0 and 1 (recycling tile 0) into an
        // obstacle in tile 2. Turning kinematic there ends its overlap with
        // tile 2's sensor: that leave must not move tile 2 under the dead player.
        using var game = new GameFixture();
        // The block's centre is at -20 - 3 = -23 and its top at -22.5. With a radius of 0.4 the
        // player comes to rest near -22.1, which rounds to the stored -22.
        game.Obstacle(2, new Vector2(0, -3), new Vector2(8, 1));

        Assert.True(game.Host.RunUntil(() => game.Controller.isDead, 300));
        Assert.InRange(game.Player.Transform.Position.Y, -22.6f, -22f); // resting on top of the obstacle at -23
        Assert.Equal(-22, game.Prefs.GetInt("HighScore"));
        // Long enough for a 0.8 s tile move to show, short enough that the 2 s restart has not
        // reset the column.
        game.Host.Advance(1.5);
        Assert.Equal(-20f, game.Tile(2).Transform.Position.Y);
        Assert.Equal(-40f, game.Tile(0).Transform.Position.Y); // left behind while alive: recycled
        Assert.DoesNotContain(game.Host.LogCapture.Entries, e => e.Level == LogLevel.Error);
    }
}
