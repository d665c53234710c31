namespace Tracking;

/// <summary>The One Euro filter's settings for corners, in tracking pixels and seconds.</summary>
internal static class CornerFilter
{
    public const double MinCutoff = 1.0;

    public const double Beta = 0.5;

    public const double DerivativeCutoff = 4.0;
}
