using Platform;

namespace Engagement;

/// <summary>
/// What the tap-to-fly game tells the screens and features above it: a run
/// started, a run ended at a depth (and whether that depth is a new best).
/// One per engine.
/// </summary>
public sealed class GameEvents
{
    public event Action? RunStarted;

    /// <summary>A run ended: the depth reached, and true when it beat the best kept so far.</summary>
    public event Action<int, bool>? RunEnded;

    public static GameEvents Of(Engine engine) => engine.State<GameEvents>();

    internal void RaiseRunStarted() => RunStarted?.Invoke();

    internal void RaiseRunEnded(int depth, bool record) => RunEnded?.Invoke(depth, record);
}
