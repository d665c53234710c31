using Platform;

namespace ARKIT;

/// <summary>What the marker camera tells the features above it: a printed marker came into view. One per engine.</summary>
public sealed class MarkerEvents
{
    /// <summary>A marker was recognised: its data set's name, or <see cref="MarkerTracker.QuizTarget"/> for the quiz marker.</summary>
    public event Action<string>? Found;

    public static MarkerEvents Of(Engine engine) => engine.State<MarkerEvents>();

    internal void RaiseFound(string marker) => Found?.Invoke(marker);
}
