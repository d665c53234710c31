using Platform;

namespace Engagement;

/// <summary>
/// Watches the player of the tap-to-fly game and reports each run's start and
/// end through <see cref="GameEvents"/>: the end with the depth reached and
/// whether the kept best ("HighScore") moved during the run. The game's own
/// classes have no such hook; their public state tells it frame by frame.
/// </summary>
public sealed class GameRunWatch : Component
{
    public FlappyController? player;

    private bool _running;
    private int _bestAtStart;

    protected override void EveryFrame()
    {
        if (player is null)
        {
            return;
        }
        var running = !player.isDead;
        if (running == _running)
        {
            return;
        }
        _running = running;
        var best = Engine.Preferences.GetInt(GameManager.HighScoreKey, 0);
        if (running)
        {
            _bestAtStart = best;
            GameEvents.Of(Engine).RaiseRunStarted();
        }
        else
        {
            var depth = -GameManager.RoundHalfToEven(player.Transform.Position.Y);
            GameEvents.Of(Engine).RaiseRunEnded(depth, best < _bestAtStart);
        }
    }
}
