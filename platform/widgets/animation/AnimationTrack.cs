using System.Numerics;

namespace Platform;

/// <summary>What a track changes on its target.</summary>
public enum TrackProperty { Scale, Alpha, Position, Custom }

/// <summary>
/// One property of one object changed over a span of a clip. The target is
/// the player's own object, or a child found by a "Child/Grandchild" path.
/// Position tracks move the widget's anchored position by an offset from the
/// position it had when the player first moved it (in reference units, or in
/// multiples of the widget's own height when <see cref="OffsetInHeights"/>).
/// </summary>
public sealed record AnimationTrack
{
    public TrackProperty Property { get; init; }

    public string Path { get; init; } = "";

    public float Start { get; init; }

    public float Duration { get; init; }

    public float From { get; init; }

    public float To { get; init; }

    public Vector2 FromOffset { get; init; }

    public Vector2 ToOffset { get; init; }

    public bool OffsetInHeights { get; init; }

    public Easing Easing { get; init; } = Easing.EaseOut;

    /// <summary>For custom tracks: called with the target and the eased progress, 0 to 1.</summary>
    public Action<SceneObject, float>? Apply { get; init; }

    public float End => Start + Duration;

    internal float Progress(float time) =>
        EasingCurves.Apply(Easing, Duration <= 0 ? (time >= Start ? 1f : 0f) : (time - Start) / Duration);
}
