using OpenCvSharp;

namespace Tracking;

/// <summary>
/// Finds targets in a frame from scratch: ORB features of the frame (its
/// contrast evened out first, the corner threshold following the light, more
/// features in a dim frame), matched to every target's at once through one
/// locality-sensitive hashing index (a brute-force match costs a full
/// comparison per pair, several times the whole frame's budget for ten
/// targets), the ratio test, a RANSAC homography per target over its matches,
/// and the outline's checks. The same of part of the frame enlarged finds
/// markers too small for the whole frame's features. A search of one target
/// in part of the frame (where it was just lost, or where it was just seen
/// once) matches by brute force against that target alone. A placement on
/// fewer inliers than a placement needs is given as <see cref="Weak"/>, for
/// the caller to keep only where <see cref="LooksLike"/> confirms it.
/// </summary>
internal sealed class Detector : IDisposable
{
    private readonly ORB _orb = TrackingRecipe.CreateFrameOrb();
    private readonly Mat _descriptors = new();
    private readonly Mat _even = new();
    private readonly Mat _soft = new();
    private readonly ORB _zoomOrb = TrackingRecipe.CreateZoomOrb();
    private readonly ORB _dimOrb = TrackingRecipe.CreateDimOrb();
    private readonly Mat _zoomed = new();
    private readonly CLAHE _equaliser = Cv2.CreateCLAHE(TrackingRecipe.ContrastClip, new Size(TrackingRecipe.ContrastTiles, TrackingRecipe.ContrastTiles));
    private readonly BFMatcher _local = new(NormTypes.Hamming);
    private readonly HomographyFit _fit = new();
    private readonly Likeness _likeness = new();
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
    // The part of the frame the last analysis was of, when it was enlarged.
    private Rect? _zoomRegion;
    private bool _dim;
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
        _zoomRegion = null;
        Features(grey);
        MatchAll();
    }

    /// <summary>
    /// Computes the features of part of the frame enlarged <paramref name="zoom"/> times and matches them to every
    /// indexed target; <see cref="Find"/> reads the result (in the frame's pixels).
    /// </summary>
    public void AnalyseZoomed(Mat grey, Rect region, double zoom)
    {
        region = region.Intersect(new Rect(0, 0, grey.Width, grey.Height));
        _pointCount = 0;
        _zoomRegion = region;
        if (region.Width >= 48 && region.Height >= 48)
        {
            using var part = new Mat(grey, region);
            Cv2.Resize(part, _zoomed, new Size((int)Math.Round(region.Width * zoom), (int)Math.Round(region.Height * zoom)), 0, 0, InterpolationFlags.Linear);
            Features(_zoomed, adapt: false, _zoomOrb);
            var sx = (double)region.Width / _zoomed.Width;
            var sy = (double)region.Height / _zoomed.Height;
            for (var i = 0; i < _pointCount; i++)
            {
                // Pixel centres: enlarged pixel i covers frame pixels i·s to (i+1)·s.
                _points[i] = new Point2f((float)((_points[i].X + 0.5) * sx - 0.5 + region.X), (float)((_points[i].Y + 0.5) * sy - 0.5 + region.Y));
            }
        }
        MatchAll();
    }

    private void MatchAll()
    {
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
            if (votes < (_dim && _zoomRegion is null ? TrackingRecipe.DimCandidateMatches : TrackingRecipe.CandidateMatches))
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
        _zoomRegion = null;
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

    /// <summary>
    /// Whether the last placement <see cref="Find"/> gave rests on fewer inliers than a placement needs: it holds only
    /// when the frame there looks like the target (<see cref="LooksLike"/>, once the placement is refined).
    /// </summary>
    public bool Weak { get; private set; }

    /// <summary>Whether the frame where <paramref name="placement"/> puts the target looks like its picture.</summary>
    public bool LooksLike(TargetFeatures target, double[] placement, Mat grey, double atLeast = TrackingRecipe.LikeAtLeast) =>
        _likeness.Of(target, placement, grey) >= atLeast;

    /// <summary>The homography from the target's picture to the frame, or null when it is not there.</summary>
    public double[]? Find(TargetFeatures target, int frameWidth, int frameHeight)
    {
        Weak = false;
        if (_only is not null && _only != target || !_matches.TryGetValue(target, out var matched))
        {
            return null;
        }
        var found = _fit.Fit(matched.From, matched.To, target, frameWidth, frameHeight, TrackingRecipe.WeakInliers, out var inliers);
        if (found is not null && inliers < TrackingRecipe.MinInliers)
        {
            // Too few to trust by themselves, but dim light or a small marker gives no more: kept for the photometric check.
            Weak = true;
        }
        if ((found is null || Weak) && _closer.Remove(target))
        {
            // The hashing index finds only the nearer matches, and noise or steep foreshortening pushes true
            // ones further: a target it hints at is matched again against its own features alone, in full.
            var (first, firstWeak) = (found, Weak);
            matched.From.Clear();
            matched.To.Clear();
            _lists.Match(_local, _descriptors, target.Descriptors, 3);
            Keep(target);
            if (_dim && _zoomRegion is null)
            {
                // In dim light the right matches are a tenth or so of the marker's: RANSAC's usual tries rarely draw
                // four of them at once. More are made, and the placement always goes to the photometric check.
                found = FitHard(matched.From, matched.To, target, frameWidth, frameHeight);
                Weak = found is not null;
            }
            else
            {
                found = _fit.Fit(matched.From, matched.To, target, frameWidth, frameHeight, TrackingRecipe.WeakInliers, out inliers);
                Weak = found is not null && inliers < TrackingRecipe.MinInliers;
            }
            // Only a marker wholly in view: matches crowded on the part of one showing at an edge tilt its outline.
            if (found is not null && !Quad.IsInside(Quad.Map(found, target.Corners), frameWidth, frameHeight))
            {
                found = null;
            }
            if (found is null)
            {
                (found, Weak) = (first, firstWeak);
            }
        }
        // Enlarged, only a marker wholly in the part: one reaching past it is matched on the part showing alone,
        // its outline tilted by the crowded matches.
        if (found is not null && _zoomRegion is { } part && !Inside(Quad.Map(found, target.Corners), part))
        {
            found = null;
            Weak = false;
        }
        return found;
    }

    // ORB of the picture with its contrast evened out tile by tile: a dim frame or light falling off across it
    // leaves corners as strong as in a bright one. The threshold then follows what was found: lowered while
    // the picture gives too few corners, raised back as the light returns.
    private void Features(Mat grey, bool adapt = true, ORB? orb = null)
    {
        if (orb is null && adapt)
        {
            // In dim light the sensor's noise, evened out with the rest, takes most of the strongest corners:
            // many more are taken so that the marker's are among them.
            var mean = Cv2.Mean(grey).Val0;
            _dim = mean < TrackingRecipe.DimMean;
            orb = _dim ? _dimOrb : _orb;
        }
        orb ??= _orb;
        _equaliser.Apply(grey, _even);
        orb.FastThreshold = _threshold;
        var keyPoints = _lists.Detect(orb, _even, _descriptors);
        if (adapt && keyPoints.Length < TrackingRecipe.FewCorners && _threshold > TrackingRecipe.LowestFastThreshold)
        {
            // Far too few to find anything: this frame is looked at again at once, lower.
            _threshold = Math.Max(TrackingRecipe.LowestFastThreshold, _threshold / 2);
            orb.FastThreshold = _threshold;
            keyPoints = _lists.Detect(orb, _even, _descriptors);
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

    // RANSAC with many more tries than the usual fit, its placement on at least the weak count of inliers (which the
    // photometric check then confirms or not).
    private static double[]? FitHard(List<Point2f> from, List<Point2f> to, TargetFeatures target, int frameWidth, int frameHeight)
    {
        if (from.Count < TrackingRecipe.MinMatches)
        {
            return null;
        }
        using var a = InputArray.Create(from);
        using var b = InputArray.Create(to);
        using var mask = new Mat();
        using var homography = Cv2.FindHomography(a, b, HomographyMethods.Ransac, TrackingRecipe.RansacPixels, mask, TrackingRecipe.DimRansacTries, 0.999);
        if (homography.Empty() || Cv2.CountNonZero(mask) < TrackingRecipe.WeakInliers)
        {
            return null;
        }
        var h = Quad.ToArray(homography);
        return Quad.IsPlausible(Quad.Map(h, target.Corners), frameWidth, frameHeight) ? h : null;
    }

    private static bool Inside(Point2f[] corners, Rect part)
    {
        foreach (var c in corners)
        {
            if (c.X < part.X || c.Y < part.Y || c.X > part.X + part.Width || c.Y > part.Y + part.Height)
            {
                return false;
            }
        }
        return true;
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
        _zoomOrb.Dispose();
        _dimOrb.Dispose();
        _zoomed.Dispose();
        _equaliser.Dispose();
        _local.Dispose();
        _fit.Dispose();
        _likeness.Dispose();
        _lists.Dispose();
    }
}
