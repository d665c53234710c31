using System.Runtime.CompilerServices;

namespace Backend.Admin;

/// <summary>
/// An author's marker picture rated by the camera tracker's own rater, 0 to
/// 5 with its reasons. Kept apart so the image library is loaded only by the
/// command that checks a picture, never by the server.
/// </summary>
internal static class PictureRating
{
    /// <summary>Pictures below this score are refused: the camera would barely find them.</summary>
    public const double Minimum = 1;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static (double Score, IReadOnlyList<string> Reasons) Rate(byte[] picture)
    {
        var rating = Tracking.TrackabilityRater.Rate(picture);
        return (rating.Score, rating.Reasons);
    }
}
