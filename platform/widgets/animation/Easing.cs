/*
 * Shapes linear track progress into eased progress, clamping it to 0 to 1 first: 0.5 becomes 0.25
 * under EaseIn and 0.75 under EaseOut.
 */
namespace Platform;

public enum Easing { Linear, EaseIn, EaseOut, EaseInOut }

internal static class EasingCurves
{
    public static float Apply(Easing easing, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return easing switch
        {
            Easing.EaseIn => t * t,
            Easing.EaseOut => 1f - (1f - t) * (1f - t),
            Easing.EaseInOut => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
            _ => t,
        };
    }
}
