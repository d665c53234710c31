namespace Platform;

/// <summary>
/// The times a frame sees. Game time advances by the real frame delta times
/// the time scale; real time ignores the scale. Both are read at the start of
/// a frame and stay fixed during it.
/// </summary>
public sealed class FrameTime
{
    private float _timeScale = 1f;

    /// <summary>Longest game-time step of one frame, so a stall does not jump the game ahead.</summary>
    public double MaximumDelta { get; set; } = 1.0 / 3.0;

    public double GameTime { get; private set; }

    public double RealTime { get; private set; }

    public float DeltaTime { get; private set; }

    public float RealDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "the time scale is 0 or more");
            }
            _timeScale = value;
        }
    }

    private double _origin;

    /// <summary>Real time counts from the moment the engine starts.</summary>
    internal void BeginStart(double realNow) => _origin = realNow;

    internal void BeginFrame(double clockNow)
    {
        var realNow = clockNow - _origin;
        var realDelta = Math.Max(0, realNow - RealTime);
        RealTime = realNow;
        RealDeltaTime = (float)realDelta;
        var gameDelta = Math.Min(realDelta, MaximumDelta) * _timeScale;
        DeltaTime = (float)gameDelta;
        GameTime += gameDelta;
        FrameCount++;
    }
}
