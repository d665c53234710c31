using OpenCvSharp;

namespace Tracking;

/// <summary>
/// The numbers the tracker decides by, in one place so the benchmark's plain
/// loop uses exactly the same ones. The figures behind each choice are in the
/// commit that set it.
/// </summary>
internal static class TrackingRecipe
{
    /// <summary>Targets are analysed with their longer side at this many pixels (large enough for a marker filling the frame).</summary>
    public const int TargetLongSide = 480;

    /// <summary>Features of each octave of the target (the picture, its half, its quarter).</summary>
    public const int TargetFeatures = 400;

    /// <summary>Four levels of 1.2 fill each octave.</summary>
    public const int TargetLevels = 4;

    /// <summary>Three octaves reach a target shrunk to a seventh: a marker 0.2 of the frame's height.</summary>
    public const int TargetOctaves = 3;

    /// <summary>
    /// The steep views the target is also analysed in: tilt from face-on and the direction it squeezes,
    /// degrees. A squeeze along a direction and along its opposite are the same, so directions span 180°.
    /// </summary>
    public static readonly (double Tilt, double Turn)[] Views =
    [
        (60, 0), (60, 45), (60, 90), (60, 135),
        (72, 0), (72, 30), (72, 60), (72, 90), (72, 120), (72, 150),
    ];

    /// <summary>Features of each steep view.</summary>
    public const int ViewFeatures = 150;

    public const int FrameFeatures = 1000;

    /// <summary>A frame whose mean grey is under this is dim: its noise takes most corners, and this many features are taken.</summary>
    public const double DimMean = 50;

    public const int DimFeatures = 3000;

    /// <summary>
    /// A marker this share of the frame's height or less gives the whole frame's features a handful of points:
    /// part of the frame is also looked at enlarged (<see cref="Zoom"/> times, <see cref="ZoomFeatures"/> features),
    /// around such a marker just seen or lost, else each of four overlapping parts (<see cref="ZoomPart"/> of the
    /// frame's width and height) in turn.
    /// </summary>
    public const double SmallShare = 0.3;

    /// <summary>A marker just seen up to this share of the frame's height is looked for enlarged where it was (more than <see cref="SmallShare"/>: one grows and shrinks).</summary>
    public const double SoughtShare = 0.45;

    public const double Zoom = 2;

    /// <summary>Around a small marker the part is enlarged until the marker spans this many pixels, at most <see cref="MostZoom"/> times.</summary>
    public const double ZoomedSide = 200;

    public const double MostZoom = 3;

    public const int ZoomFeatures = 600;

    /// <summary>Pyramid levels of the enlarged part: only the fine ones (a small marker is not shrunk further).</summary>
    public const int ZoomLevels = 4;

    public const double ZoomPart = 0.6;

    public const int FrameLevels = 8;

    public const float LevelScale = 1.2f;

    /// <summary>The corner threshold in good light; in dim or flat light it is lowered as far as <see cref="LowestFastThreshold"/>.</summary>
    public const int FastThreshold = 30;

    public const int LowestFastThreshold = 6;

    /// <summary>A frame giving fewer corners than this is analysed again at once with the threshold halved.</summary>
    public const int FewCorners = 250;

    /// <summary>The contrast evening before corners are looked for: its clip limit and tiles across.</summary>
    public const double ContrastClip = 2.0;

    public const int ContrastTiles = 8;

    /// <summary>Features of one target nearer than this (picture pixels, summed over x and y) are one point seen in two views.</summary>
    public const float SamePoint = 6;

    /// <summary>A match is kept when its best distance is under this share of the second best.</summary>
    public const float Ratio = 0.75f;

    public const int MinMatches = 12;

    public const int MinInliers = 15;

    /// <summary>
    /// A detection on fewer inliers, down to this many, holds only when the frame there looks like the target:
    /// band-passed correlation of the two at least <see cref="LikeAtLeast"/> (the true marker scores 0.7-0.95 on the
    /// hard footage, 8 px off 0.65 at most, a look-alike 0.41, the background 0.27).
    /// </summary>
    public const int WeakInliers = 6;

    public const double LikeAtLeast = 0.6;

    /// <summary>
    /// A small marker's detection on enough inliers still needs this likeness (on so few features a crowded part can
    /// tilt the outline; a third of the marker covered scores about 0.45), and its follow this (under it, the follow
    /// has slipped off the marker).
    /// </summary>
    public const double SmallLikeAtLeast = 0.35;

    public const double FollowLikeAtLeast = 0.3;

    /// <summary>A found marker the follow and the search both missed is held where its picture, aligned afresh, scores this.</summary>
    public const double HeldLikeAtLeast = 0.35;

    /// <summary>A target the whole-frame index gives this many matches but no placement is matched again in full (the most hinted at, so many a frame).</summary>
    public const int CandidateMatches = 8;

    public const int CloserLooksPerFrame = 1;

    /// <summary>In a dim frame the index's votes are few even for the marker shown: the closer look is spent from this many.</summary>
    public const int DimCandidateMatches = 4;

    /// <summary>RANSAC's tries in a dim frame's closer look, where the right matches are few among many.</summary>
    public const int DimRansacTries = 4000;

    public const double RansacPixels = 3.0;

    /// <summary>While a marker is followed, the whole frame is searched for every target on every this many frames.</summary>
    public const int ScanEvery = 15;

    /// <summary>Targets looked for near where they were last, on each frame between whole-frame searches.</summary>
    public const int NearbyPerFrame = 2;

    /// <summary>A target lost within this many frames is still looked for where it was.</summary>
    public const int RecentFrames = 150;

    /// <summary>A detection putting a followed marker's corner this far (pixels, x and y summed) from the follow replaces it.</summary>
    public const double DisagreeBy = 6;

    /// <summary>Points the flow follows on each target, picked once from its picture.</summary>
    public const int TrackPoints = 120;

    public const int FlowWindow = 17;

    public const int FlowLevels = 1;

    /// <summary>Pyramid levels above the frame when the marker moved fast (its predicted corners this far from the last, pixels).</summary>
    public const int FastFlowLevels = 3;

    public const double FastMove = 12;

    /// <summary>Pixels drawn and followed around the guessed outline (more on a fast move).</summary>
    public const int FlowRoom = 24;

    /// <summary>A followed point whose window changed more than this (mean grey difference) is dropped.</summary>
    public const float FlowMaxError = 30f;

    public const int MinFlowPoints = 12;

    /// <summary>A marker whose shorter side spans more tracking pixels than this is followed on the frame halved.</summary>
    public const int HalveAbove = 200;

    /// <summary>Gaussian sigma (pixels) both the drawn picture and the frame are softened by before the flow.</summary>
    public const double FlowSoften = 1.2;

    /// <summary>Projected points closer than this (tracking pixels) are followed as one.</summary>
    public const int FlowSpacing = 6;

    /// <summary>Hash tables and key bits of the tracker's own matching index (every key one bit off probed too).</summary>
    public const int IndexTables = 10;

    public const int IndexKeyBits = 16;

    /// <summary>Hash tables, key bits and probe depth of OpenCV's hashing index, the plain loop's (the benchmark's yardstick).</summary>
    public const int HashTables = 6;

    public const int HashKeyBits = 14;

    public const int HashProbes = 1;

    /// <summary>A matcher over a hashing index; the parameters are handed out too, to live as long as it.</summary>
    public static FlannBasedMatcher CreateMatcher(out IDisposable[] parameters)
    {
        var index = new OpenCvSharp.Flann.LshIndexParams(HashTables, HashKeyBits, HashProbes);
        var search = new OpenCvSharp.Flann.SearchParams(32);
        parameters = [index, search];
        return new FlannBasedMatcher(index, search);
    }

    public static ORB CreateTargetOrb() => ORB.Create(TargetFeatures, LevelScale, TargetLevels, 31, 0, 2, ORBScoreType.Harris, 31, FastThreshold);

    public static ORB CreateViewOrb() => ORB.Create(ViewFeatures, LevelScale, TargetLevels, 31, 0, 2, ORBScoreType.Harris, 31, FastThreshold);

    public static ORB CreateDimOrb() => ORB.Create(DimFeatures, LevelScale, FrameLevels, 31, 0, 2, ORBScoreType.Harris, 31, FastThreshold);

    public static ORB CreateZoomOrb() => ORB.Create(ZoomFeatures, LevelScale, ZoomLevels, 31, 0, 2, ORBScoreType.Harris, 31, FastThreshold);

    public static ORB CreateFrameOrb() => ORB.Create(FrameFeatures, LevelScale, FrameLevels, 31, 0, 2, ORBScoreType.Harris, 31, FastThreshold);
}
