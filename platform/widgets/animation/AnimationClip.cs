using System.Numerics;

namespace Platform;

/// <summary>
/// A short tween of a widget: tracks of scale, alpha (through a
/// <see cref="WidgetGroup"/>) or position, built fluently:
/// <c>new AnimationClip(0.25f).Scale(0.9f, 1f).Alpha(0f, 1f)</c>.
/// Clips do not change once defined and may be shared by several players.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();

    public AnimationClip(float duration, Easing easing = Easing.EaseOut)
    {
        Duration = Math.Max(0f, duration);
        DefaultEasing = easing;
    }

    public float Duration { get; private set; }

    public Easing DefaultEasing { get; }

    /// <summary>Starts again from the beginning when it reaches the end.</summary>
    public bool Loop { get; private set; }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;

    public AnimationClip Looping()
    {
        Loop = true;
        return this;
    }

    public AnimationClip Scale(float from, float to, string path = "", float start = 0, float? duration = null, Easing? easing = null) =>
        Add(new AnimationTrack { Property = TrackProperty.Scale, From = from, To = to, Path = path, Start = start, Duration = duration ?? Duration - start, Easing = easing ?? DefaultEasing });

    public AnimationClip Alpha(float from, float to, string path = "", float start = 0, float? duration = null, Easing? easing = null) =>
        Add(new AnimationTrack { Property = TrackProperty.Alpha, From = from, To = to, Path = path, Start = start, Duration = duration ?? Duration - start, Easing = easing ?? DefaultEasing });

    /// <summary>Moves the anchored position from one offset to another (reference units, Y down).</summary>
    public AnimationClip Move(Vector2 fromOffset, Vector2 toOffset, string path = "", float start = 0, float? duration = null, Easing? easing = null, bool inHeights = false) =>
        Add(new AnimationTrack { Property = TrackProperty.Position, FromOffset = fromOffset, ToOffset = toOffset, OffsetInHeights = inHeights, Path = path, Start = start, Duration = duration ?? Duration - start, Easing = easing ?? DefaultEasing });

    /// <summary>Calls <paramref name="apply"/> each frame with the target and the eased progress.</summary>
    public AnimationClip Custom(Action<SceneObject, float> apply, string path = "", float start = 0, float? duration = null, Easing? easing = null) =>
        Add(new AnimationTrack { Property = TrackProperty.Custom, Apply = apply, Path = path, Start = start, Duration = duration ?? Duration - start, Easing = easing ?? DefaultEasing });

    private AnimationClip Add(AnimationTrack track)
    {
        _tracks.Add(track with { Duration = Math.Max(0f, track.Duration) });
        Duration = Math.Max(Duration, track.End);
        return this;
    }
}
