using System.Runtime.InteropServices;
using OpenCvSharp;
using Platform;

namespace Tracking;

/// <summary>
/// The marker tracker: searches the frame for every target by its features
/// while nothing is followed; once a marker is found, follows it by optical
/// flow (cheap) and looks for the other targets only every few frames. A
/// marker is found after being detected on consecutive frames (the flow alone
/// never confirms one: it would follow a false detection faithfully) and lost
/// after consecutive misses; its corners are smoothed by a One Euro filter and
/// its pose is solved from the smoothed corners.
/// </summary>
public sealed partial class MarkerTracker : IMarkerTracker
{
    /// <summary>Frames are taken as this far apart when filtering a source that does not tell when it took them.</summary>
    private const double FrameSeconds = 1 / 30.0;

    /// <summary>Corners this close (pixels, x and y summed) are the same placement to the follower.</summary>
    private const double SameWithin = 1;

    private readonly TrackerSettings _settings;
    private readonly FeatureStore _store;
    private readonly List<Target> _targets = [];
    private readonly Detector _detector = new();
    private readonly FlowFollower _follower = new();
    private Mat _current = new();
    private long _lastIndex = -1;
    private double _lastCapture = double.NaN;
    private int _sinceScan;
    private long _frames;
    private readonly Dictionary<Target, double[]?> _placements = [];
    private readonly List<Target> _wanted = [];
    private readonly List<TargetFeatures> _features = [];
    private readonly Point2f[] _smoothed = new Point2f[4];
    private readonly Point2f[] _predicted = new Point2f[4];
    private readonly double[] _guess = new double[9];

    /// <param name="featureFolder">Where the targets' features are kept between runs; null keeps none.</param>
    public MarkerTracker(TrackerSettings settings, string? featureFolder)
    {
        _settings = settings;
        _store = new FeatureStore(featureFolder);
    }

    /// <summary>Target pictures analysed by this tracker (the others were read from the feature folder).</summary>
    internal int PicturesAnalysed => _store.Computed;

    internal int FeaturesReadBack => _store.Loaded;

    public bool AddTarget(string name, byte[] encodedPicture, float printedWidthMetres, out string? error)
    {
        var features = _store.Get(encodedPicture, out error);
        if (features is null)
        {
            return false;
        }
        Remove(name);
        _targets.Add(new Target(name, features, printedWidthMetres));
        return true;
    }

    public void ClearTargets()
    {
        foreach (var t in _targets.ToList())
        {
            Remove(t.Name);
        }
    }

    public IReadOnlyList<TrackedMarker> Process(CameraFrame frame)
    {
        if (frame.TrackWidth <= 0 || frame.TrackHeight <= 0 || frame.Grey.Length < frame.TrackWidth * frame.TrackHeight)
        {
            return [];
        }
        if (_current.Width != frame.TrackWidth || _current.Height != frame.TrackHeight)
        {
            _current.Dispose();
            _current = new Mat(frame.TrackHeight, frame.TrackWidth, MatType.CV_8UC1);
            foreach (var t in _targets)
            {
                t.Placement = null; // a new size of picture: nothing carries over
            }
        }
        Marshal.Copy(frame.Grey, 0, _current.Data, frame.TrackWidth * frame.TrackHeight);
        var seconds = Interval(frame);
        _frames++;
        _lastIndex = frame.Index;
        _lastCapture = frame.CaptureSeconds;
        var width = frame.TrackWidth;
        var height = frame.TrackHeight;

        // Kept from frame to frame (as the other working lists): the tracker runs 30 times a second.
        var placements = _placements;
        placements.Clear();
        foreach (var t in _targets)
        {
            placements[t] = t.Found && t.Placement is { } last ? Checked(t, Follow(t, last, seconds)) : null;
        }
        var anyFollowed = false;
        foreach (var p in placements.Values)
        {
            anyFollowed |= p is not null;
        }
        _sinceScan++;
        if (!anyFollowed || _sinceScan >= TrackingRecipe.ScanEvery)
        {
            // The whole frame against every target: what is not followed may be found, and what is followed
            // is checked (a follow gone astray on a bias of the light is put back where the features say).
            _sinceScan = 0;
            _features.Clear();
            foreach (var t in _targets)
            {
                _features.Add(t.Features);
            }
            _detector.Index(_features);
            _detector.Analyse(_current);
            foreach (var t in _targets)
            {
                Detected(t, placements, _detector.Find(t.Features, width, height));
            }
            // The four parts in turn only while nothing is followed: a followed frame's search stays within its budget.
            LookZoomed(placements, width, height, roam: !anyFollowed);
        }
        else
        {
            LookNearby(placements, width, height);
            LookZoomed(placements, width, height, roam: false);
        }

        Confirm(placements);

        var result = new List<TrackedMarker>();
        Span<Point2f> outline = stackalloc Point2f[4];
        foreach (var t in _targets)
        {
            Update(t, placements[t], width, height, seconds);
            // While part of a marker is beyond an edge it is followed on that part only, which lets the outline
            // slip: coming wholly into view, it is checked against the whole frame's features on the next frame.
            var inside = false;
            if (t.Found && t.Placement is { } now)
            {
                Quad.Map(now, t.Features.Corners, outline);
                inside = Quad.IsInside(outline, width, height);
            }
            if (t.Placement is not null)
            {
                t.LastInside = inside;
            }
            if (inside && !t.WasInside)
            {
                _sinceScan = TrackingRecipe.ScanEvery;
            }
            t.WasInside = inside;
            // One missed while partly past an edge is not shown meanwhile: its last corners would stand behind it
            // as it leaves.
            if (t.Found && (t.Placement is not null || t.LastInside))
            {
                // Pixel centres: tracking pixel i covers display pixels i·s to (i+1)·s.
                var corners = new float[8];
                for (var k = 0; k < 8; k++)
                {
                    corners[k] = (t.Corners[k] + 0.5f) * frame.Scale - 0.5f;
                }
                result.Add(new TrackedMarker(t.Name, corners, t.Pose));
            }
        }
        return result;
    }

    // Where the marker is now: followed from where its motion over the last two frames puts it, over more
    // pyramid levels when that motion is fast; a failed prediction (the hand stopped, turned) is tried again
    // from where it was.
    private double[]? Follow(Target t, double[] last, double seconds)
    {
        var guess = last;
        var move = 0.0;
        if (t.Before is { } before && t.BeforeSeconds > 0)
        {
            Span<Point2f> now = stackalloc Point2f[4];
            Span<Point2f> then = stackalloc Point2f[4];
            Quad.Map(last, t.Features.Corners, now);
            Quad.Map(before, t.Features.Corners, then);
            var ratio = Math.Min(2, seconds / t.BeforeSeconds);
            var predicted = _predicted;
            for (var k = 0; k < 4; k++)
            {
                predicted[k] = new Point2f((float)(now[k].X + (now[k].X - then[k].X) * ratio), (float)(now[k].Y + (now[k].Y - then[k].Y) * ratio));
                move = Math.Max(move, Math.Abs(predicted[k].X - now[k].X) + Math.Abs(predicted[k].Y - now[k].Y));
            }
            // The guess is only read during this frame's follow: one buffer serves every frame.
            if (move > 1 && Quad.From(t.Features.Corners, predicted, _guess))
            {
                guess = _guess;
            }
        }
        // A slow marker is followed from where it was, over one level (coarse levels mix a covering hand into
        // every point's window); a fast one from where it is heading, over more levels and with more room.
        if (move <= TrackingRecipe.FastMove)
        {
            return _follower.Follow(t.Features, last, _current);
        }
        var room = TrackingRecipe.FlowRoom + (int)Math.Min(64, move / 2);
        var followed = _follower.Follow(t.Features, guess, _current, TrackingRecipe.FastFlowLevels, room);
        if (followed is null)
        {
            followed = _follower.Follow(t.Features, last, _current, TrackingRecipe.FlowLevels, room);
        }
        return followed;
    }

    // Between whole-frame searches, a few targets are looked for each frame in part of the frame only: one
    // seen once and not yet found (where it was seen), one whose follow failed or that was lost a moment ago
    // (where it was, in case a hand was over it): a marker shown again is found in the frames that follow.
    private void LookNearby(Dictionary<Target, double[]?> placements, int width, int height)
    {
        var budget = TrackingRecipe.NearbyPerFrame;
        var now = _frames;
        var wanted = _wanted;
        wanted.Clear();
        foreach (var t in _targets)
        {
            if (placements[t] is null && t.LastSeen is not null && (t.Hits > 0 || t.Found || now - t.LostAtFrame <= TrackingRecipe.RecentFrames))
            {
                wanted.Add(t);
            }
        }
        if (wanted.Count == 0)
        {
            return;
        }
        // Candidates and markers just missed first, then the one looked for longest ago.
        wanted.Sort((a, b) => (b.Hits > 0 || b.Found).CompareTo(a.Hits > 0 || a.Found) is var first and not 0 ? first : a.LastNearby.CompareTo(b.LastNearby));
        foreach (var t in wanted)
        {
            if (budget-- <= 0)
            {
                break;
            }
            t.LastNearby = now;
            var corners = Quad.Map(t.LastSeen!, t.Features.Corners);
            var (left, top, right, bottom) = Quad.Extent(corners);
            var margin = Math.Max(40, 0.5 * Math.Max(right - left, bottom - top));
            var region = new Rect((int)(left - margin), (int)(top - margin), (int)(right - left + 2 * margin), (int)(bottom - top + 2 * margin));
            Detected(t, placements, _detector.FindIn(_current, region, t.Features));
        }
    }

    // A detection that disagrees with the follow, aligned as a new one would be: it replaces the follow when it
    // still disagrees (null when not). When the first alignment already lands on the follow, within a pixel, the
    // second (from there) cannot take it 6 px away again: a whole-frame check spares that follow.
    private double[]? Correction(TargetFeatures target, double[] followed, double[] found)
    {
        var once = _follower.Follow(target, found, _current);
        if (once is null)
        {
            return found;
        }
        if (!Disagree(target, followed, once, SameWithin))
        {
            return null;
        }
        var refined = _follower.Follow(target, once, _current) ?? once;
        return Disagree(target, followed, refined) ? refined : null;
    }

    // Whether two placements of a marker put some corner further apart than a follow may be trusted to hold.
    private static bool Disagree(TargetFeatures target, double[] a, double[]? b, double by = TrackingRecipe.DisagreeBy)
    {
        if (b is null)
        {
            return false;
        }
        Span<Point2f> pa = stackalloc Point2f[4];
        Span<Point2f> pb = stackalloc Point2f[4];
        Quad.Map(a, target.Corners, pa);
        Quad.Map(b, target.Corners, pb);
        for (var k = 0; k < 4; k++)
        {
            if (Math.Abs(pa[k].X - pb[k].X) + Math.Abs(pa[k].Y - pb[k].Y) > by)
            {
                return true;
            }
        }
        return false;
    }

    // The time since the frame before: the frames' own capture times where both have one (a camera that drops
    // or delays frames is filtered by what really passed), else their distance in frames.
    private double Interval(CameraFrame frame)
    {
        var taken = frame.CaptureSeconds - _lastCapture;
        if (double.IsFinite(taken) && taken > 0)
        {
            return Math.Min(taken, 1.0);
        }
        return _lastIndex < 0 || frame.Index <= _lastIndex ? FrameSeconds : (frame.Index - _lastIndex) * FrameSeconds;
    }

    // The features place the marker to a pixel or a few; aligning its picture twice brings that under one.
    private double[] Refine(TargetFeatures target, double[] found)
    {
        var once = _follower.Follow(target, found, _current);
        return once is null ? found : _follower.Follow(target, once, _current) ?? once;
    }

    private void Update(Target t, double[]? placement, int width, int height, double seconds)
    {
        var detected = t.Detected;
        t.Detected = false;
        if (placement is not null)
        {
            t.LastSeen = placement;
        }
        if (!t.Found)
        {
            // Only detections count towards finding a marker.
            t.Hits = detected ? t.Hits + 1 : 0;
            if (t.Hits < _settings.FoundAfterFrames)
            {
                return;
            }
            t.Found = true;
            t.Hits = 0;
            t.Misses = 0;
            t.ResetFilters();
        }
        // The placement before this one, for the motion estimate, only when they are of consecutive frames.
        (t.Before, t.BeforeSeconds) = t.Placement is { } previous && placement is not null ? (previous, seconds) : (null, 0);
        t.Placement = placement;
        if (placement is null)
        {
            t.Misses++;
            if (t.Misses >= _settings.LostAfterMisses)
            {
                t.Found = false;
                t.Hits = 0;
                t.LostAtFrame = _frames;
            }
            return;
        }
        t.Misses = 0;
        Span<Point2f> corners = stackalloc Point2f[4];
        Quad.Map(placement, t.Features.Corners, corners);
        for (var i = 0; i < 4; i++)
        {
            t.Corners[i * 2] = (float)t.Filters[i * 2].Filter(corners[i].X, seconds);
            t.Corners[i * 2 + 1] = (float)t.Filters[i * 2 + 1].Filter(corners[i].Y, seconds);
        }
        var smoothed = _smoothed;
        for (var i = 0; i < 4; i++)
        {
            smoothed[i] = new Point2f(t.Corners[i * 2], t.Corners[i * 2 + 1]);
        }
        t.Pose = t.PrintedWidth > 0
            ? MarkerPose.Solve(smoothed, width, height, _settings.FieldOfViewDegrees, t.PrintedWidth, (double)t.Features.Height / t.Features.Width)
            : null;
    }

    private void Remove(string name)
    {
        var old = _targets.Find(t => t.Name == name);
        if (old is null)
        {
            return;
        }
        _targets.Remove(old);
        old.Features.Dispose();
    }

    public void Dispose()
    {
        ClearTargets();
        _detector.Dispose();
        _follower.Dispose();
        _current.Dispose();
    }

    private sealed class Target(string name, TargetFeatures features, float printedWidth)
    {
        public string Name { get; } = name;

        public TargetFeatures Features { get; } = features;

        public float PrintedWidth { get; } = printedWidth;

        /// <summary>Consecutive frames detected while not yet found.</summary>
        public int Hits { get; set; }

        public int Misses { get; set; }

        public bool Found { get; set; }

        /// <summary>The homography from the picture to the last frame, while the marker is placed.</summary>
        public double[]? Placement { get; set; }

        public bool Detected { get; set; }

        /// <summary>Whether its last placement lay wholly in the frame.</summary>
        public bool WasInside { get; set; }

        /// <summary>Whether the last placement it had lay wholly in the frame (kept through misses).</summary>
        public bool LastInside { get; set; }

        /// <summary>The placement of the frame before <see cref="Placement"/>'s and the time between them, for the motion estimate.</summary>
        public double[]? Before { get; set; }

        public double BeforeSeconds { get; set; }

        /// <summary>The last placement it had, found or not (where to look for it again).</summary>
        public double[]? LastSeen { get; set; }

        /// <summary>The tracker's frame count when it was lost, and when it was last looked for nearby.</summary>
        public long LostAtFrame { get; set; } = long.MinValue / 2;

        public long LastNearby { get; set; }

        public float[] Corners { get; } = new float[8];

        public float[]? Pose { get; set; }

        public OneEuroFilter[] Filters { get; } = Enumerable.Range(0, 8).Select(_ => new OneEuroFilter(CornerFilter.MinCutoff, CornerFilter.Beta, CornerFilter.DerivativeCutoff)).ToArray();

        public void ResetFilters()
        {
            foreach (var f in Filters)
            {
                f.Reset();
            }
        }
    }
}
