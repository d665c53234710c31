using OpenCvSharp;

namespace Tracking;

/// <summary>
/// Finds targets in a frame from scratch: ORB features of the frame (its
/// contrast evened out first, the corner threshold following the light),
/// matched to every target's at once through one locality-sensitive hashing
/// index (a brute-force match costs a full comparison per pair, several times
/// the whole frame's budget for ten targets), the ratio test, a RANSAC
/// homography per target over its matches, and the outline's checks. A
/// search of one target in part of the frame (where it was just lost, or
/// where it was just seen once) matches by brute force against that target
/// alone.
/// </summary>
internal sealed class Detector : IDisposable
{
    private readonly ORB _orb = TrackingRecipe.CreateFrameOrb();
    private readonly Mat _descriptors = new();
    private readonly Mat _even = new();
    private readonly Mat _soft = new();
    private readonly CLAHE _equaliser = Cv2.CreateCLAHE(TrackingRecipe.ContrastClip, new Size(TrackingRecipe.ContrastTiles, TrackingRecipe.ContrastTiles));
    private readonly BFMatcher _local = new(NormTypes.Hamming);
    private readonly HomographyFit _fit = new();
    private readonly FeatureLists _lists = new();
    // The frame's feature places: a buffer kept from frame to frame, of which the first _pointCount hold.
    private Point2f[] _points = [];
    private int _pointCount;
    private readonly HashIndex _index = new(TrackingRecipe.IndexTables, TrackingRecipe.IndexKeyBits);
    private bool _built;
    private List<TargetFeatures> _indexed = [];
    // Each indexed target's matched places, the lists kept and cleared frame to frame; after a search of part
    // of the frame only that target's hold (_only).
    private readonly Dictionary<TargetFeatures, (List<Point2f> From, List<Point2f> To)> _matches = [];
    private TargetFeatures? _only;
    private int _threshold = TrackingRecipe.FastThreshold;
    private readonly List<TargetFeatures> _closer = [];

    /// <summary>The corner threshold the next frame is analysed with (it follows how many corners the light leaves).</summary>
    public int Threshold => _threshold;

    /// <summary>Builds the index over the targets' descriptors (again only when the set changed).</summary>
    public void Index(IReadOnlyList<TargetFeatures> targets)
    {
        if (_built && Same(_indexed, targets))
        {
            return;
        }
        _indexed = targets.ToList();
        _matches.Clear();
        foreach (var t in _indexed)
        {
            _matches[t] = ([], []);
        }
        _index.Build(_indexed.Select(t => t.Descriptors).ToList());
        _built = _indexed.Count > 0;
    }

    /// <summary>Computes the frame's features and matches them to every indexed target; <see cref="Find"/> reads the result.</summary>
    public void Analyse(Mat grey)
    {
        Features(grey);
        _closer.Clear();
        _only = null;
        ClearMatches();
        if (!_built || _pointCount < TrackingRecipe.MinMatches)
        {
            return;
        }
        _index.Match(_descriptors);
        Keep(null);
        // The targets the index hints at most are the ones a closer look is spent on.
        foreach (var t in _indexed)
        {
            var votes = _matches[t].From.Count;
            if (votes < TrackingRecipe.CandidateMatches)
            {
                continue;
            }
            var at = 0;
            while (at < _closer.Count && _matches[_closer[at]].From.Count >= votes)
            {
                at++;
            }
            _closer.Insert(at, t);
            if (_closer.Count > TrackingRecipe.CloserLooksPerFrame)
            {
                _closer.RemoveAt(_closer.Count - 1);
            }
        }
    }

    /// <summary>Looks for one target in a part of the frame only (its features matched to that target's alone).</summary>
    public double[]? FindIn(Mat grey, Rect region, TargetFeatures target)
    {
        region = region.Intersect(new Rect(0, 0, grey.Width, grey.Height));
        if (region.Width < 48 || region.Height < 48)
        {
            return null;
        }
        _closer.Clear();
        using var part = new Mat(grey, region);
        Features(part, adapt: false);
        _only = target;
        if (!_matches.ContainsKey(target))
        {
            _matches[target] = ([], []);
        }
        ClearMatches();
        if (_pointCount < TrackingRecipe.MinMatches)
        {
            return null;
        }
        for (var i = 0; i < _pointCount; i++)
        {
            _points[i] = new Point2f(_points[i].X + region.X, _points[i].Y + region.Y);
        }
        _lists.Match(_local, _descriptors, target.Descriptors, 3);
        Keep(target);
        return Find(target, grey.Width, grey.Height);
    }

    /// <summary>The homography from the target's picture to the frame, or null when it is not there.</summary>
    public double[]? Find(TargetFeatures target, int frameWidth, int frameHeight)
    {
        if (_only is not null && _only != target || !_matches.TryGetValue(target, out var matched))
        {
            return null;
        }
        var found = _fit.Fit(matched.From, matched.To, target, frameWidth, frameHeight, TrackingRecipe.MinInliers, out _);
        if (found is null && _closer.Remove(target))
        {
            // The hashing index finds only the nearer matches, and noise or steep foreshortening pushes true
            // ones further: a target it hints at is matched again against its own features alone, in full.
            matched.From.Clear();
            matched.To.Clear();
            _lists.Match(_local, _descriptors, target.Descriptors, 3);
            Keep(target);
            found = _fit.Fit(matched.From, matched.To, target, frameWidth, frameHeight, TrackingRecipe.MinInliers, out _);
            // Only a marker wholly in view: matches crowded on the part of one showing at an edge tilt its outline.
            if (found is not null && !Quad.IsInside(Quad.Map(found, target.Corners), frameWidth, frameHeight))
            {
                found = null;
            }
        }
        return found;
    }

    // ORB of the picture with its contrast evened out tile by tile: a dim frame or light falling off across it
    // leaves corners as strong as in a bright one. The threshold then follows what was found: lowered while
    // the picture gives too few corners, raised back as the light returns.
    private void Features(Mat grey, bool adapt = true)
    {
        _equaliser.Apply(grey, _even);
        _orb.FastThreshold = _threshold;
        var keyPoints = _lists.Detect(_orb, _even, _descriptors);
        if (adapt && keyPoints.Length < TrackingRecipe.FewCorners && _threshold > TrackingRecipe.LowestFastThreshold)
        {
            // Far too few to find anything: this frame is looked at again at once, lower.
            _threshold = Math.Max(TrackingRecipe.LowestFastThreshold, _threshold / 2);
            _orb.FastThreshold = _threshold;
            keyPoints = _lists.Detect(_orb, _even, _descriptors);
        }
        if (adapt)
        {
            if (keyPoints.Length < TrackingRecipe.FrameFeatures * 3 / 4)
            {
                _threshold = Math.Max(TrackingRecipe.LowestFastThreshold, _threshold - 3);
            }
            else if (keyPoints.Length >= TrackingRecipe.FrameFeatures && _threshold < TrackingRecipe.FastThreshold)
            {
                _threshold = Math.Min(TrackingRecipe.FastThreshold, _threshold + 2);
            }
        }
        if (_points.Length < keyPoints.Length)
        {
            _points = new Point2f[Math.Max(keyPoints.Length, TrackingRecipe.FrameFeatures)];
        }
        _pointCount = KeyPointPlace.Into(keyPoints, _points);
    }

    private void ClearMatches()
    {
        foreach (var (from, to) in _matches.Values)
        {
            from.Clear();
            to.Clear();
        }
    }

    private static bool Same(List<TargetFeatures> a, IReadOnlyList<TargetFeatures> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }
        return true;
    }

    // The ratio test over the nearest features. A target analysed in several views holds the same point more
    // than once, alike: the second nearest that counts is the nearest of another point (another place, or
    // another target), else every point seen in two views would fail the test.
    // With one target given, every match is to it; else the match's image says which indexed target.
    private void Keep(TargetFeatures? only)
    {
        var rows = only is null ? _index.Rows : _lists.Count;
        for (var row = 0; row < rows; row++)
        {
            var pair = only is null ? _index.Row(row) : _lists.Row(row);
            if (pair.Length == 0)
            {
                continue;
            }
            var best = pair[0];
            var target = only ?? _indexed[best.ImgIdx];
            var place = target.KeyPoints[best.TrainIdx];
            DMatch? rival = null;
            for (var k = 1; k < pair.Length; k++)
            {
                var other = only ?? _indexed[pair[k].ImgIdx];
                var where = other.KeyPoints[pair[k].TrainIdx];
                if (other != target || Math.Abs(where.X - place.X) + Math.Abs(where.Y - place.Y) > TrackingRecipe.SamePoint)
                {
                    rival = pair[k];
                    break;
                }
            }
            if (rival is null && pair.Length < 2 || rival is { } r && best.Distance >= TrackingRecipe.Ratio * r.Distance)
            {
                continue;
            }
            var (from, to) = _matches[target];
            from.Add(place);
            to.Add(_points[best.QueryIdx]);
        }
    }

    public void Dispose()
    {
        _orb.Dispose();
        _descriptors.Dispose();
        _even.Dispose();
        _soft.Dispose();
        _equaliser.Dispose();
        _local.Dispose();
        _fit.Dispose();
        _lists.Dispose();
    }
}
