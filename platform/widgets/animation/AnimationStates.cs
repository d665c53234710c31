using System.Numerics;

namespace Platform;

/// <summary>Ready-made clips for the usual window and notice animations.</summary>
public static class AnimationStates
{
    /// <summary>A window appearing: scale 0.9 → 1 and alpha 0 → 1.</summary>
    public static AnimationClip Open(float seconds = 0.25f) =>
        new AnimationClip(seconds).Scale(0.9f, 1f).Alpha(0f, 1f);

    /// <summary>A window going: alpha 1 → 0 and scale 1 → 0.9. It stays switched on, faded out, and takes no input.</summary>
    public static AnimationClip Close(float seconds = 0.25f) =>
        new AnimationClip(seconds, Easing.EaseIn).Alpha(1f, 0f).Scale(1f, 0.9f);

    /// <summary>A box sliding in from above its place (by 1.5 of its heights) while it fades in.</summary>
    public static AnimationClip RectOpen(float seconds = 0.3f) =>
        new AnimationClip(seconds).Move(new Vector2(0, -1.5f), Vector2.Zero, inHeights: true).Alpha(0f, 1f);

    /// <summary>A box sliding up and out of sight while it fades out.</summary>
    public static AnimationClip RectClose(float seconds = 0.3f) =>
        new AnimationClip(seconds, Easing.EaseIn).Move(Vector2.Zero, new Vector2(0, -1.5f), inHeights: true).Alpha(1f, 0f);

    public static AnimationClip FadeIn(float seconds = 0.25f) => new AnimationClip(seconds).Alpha(0f, 1f);

    public static AnimationClip FadeOut(float seconds = 0.25f) => new AnimationClip(seconds).Alpha(1f, 0f);
}
