using OpenCvSharp;

namespace Tracking;

// The tracker's detection side beyond the whole-frame search: small markers looked for in part of the frame
// enlarged, detections on few inliers and small markers' follows held to how much the frame looks like the
// target, and a marker seen once (or found and just missed) aligned afresh where it was.
public sealed partial class MarkerTracker
{
    private int _zoomPart;

    // A marker detected once and not again this frame (dim light gives its features a frame in two or three), or
    // found and missed by both the follow and the search: its picture aligned afresh from where it was last seen
    // holds where the frame looks like the target there. Not the flow alone (it would follow a false detection
    // faithfully): the likeness is the evidence, and only a seen-once marker's alignment counts as a detection.
    private void Confirm(Dictionary<Target, double[]?> placements)
    {
        foreach (var t in _targets)
        {
            if (!t.Found && t.Hits == 0 || t.Detected || placements[t] is not null || t.LastSeen is not { } seen)
            {
                continue;
            }
            var aligned = _follower.Follow(t.Features, seen, _current);
            aligned = aligned is null ? null : _follower.Follow(t.Features, aligned, _current) ?? aligned;
            if (aligned is not null && _detector.LooksLike(t.Features, aligned, _current, t.Found ? TrackingRecipe.HeldLikeAtLeast : TrackingRecipe.LikeAtLeast))
            {
                placements[t] = aligned;
                t.Detected = !t.Found;
            }
        }
    }

    // A follow on a small marker's few pixels can slip off it while the flow still holds: one where the frame no longer
    // looks like the target is dropped, and the marker looked for again (enlarged) where it was.
    private double[]? Checked(Target t, double[]? followed)
    {
        if (followed is null)
        {
            return null;
        }
        return !IsSmall(t, followed) || _detector.LooksLike(t.Features, followed, _current, TrackingRecipe.FollowLikeAtLeast) ? followed : null;
    }

    // Whether a placement makes the marker small in the frame (a handful of features, a few pixels to follow).
    private bool IsSmall(Target t, double[] placement)
    {
        var box = Bounds(Quad.Map(placement, t.Features.Corners));
        return Math.Max(box.Width, box.Height) <= TrackingRecipe.SmallShare * _current.Height;
    }

    // A small marker gives the whole frame's features a handful of points: part of the frame is also looked at
    // enlarged, around a small marker seen a moment ago and not placed now, else (on a searched frame) the next of
    // four overlapping parts in turn.
    private void LookZoomed(Dictionary<Target, double[]?> placements, int width, int height, bool roam)
    {
        Rect? region = null;
        Target? sought = null;
        var zoom = TrackingRecipe.Zoom;
        foreach (var t in _targets)
        {
            if (placements[t] is not null || t.LastSeen is null || !(t.Hits > 0 || t.Found || _frames - t.LostAtFrame <= TrackingRecipe.RecentFrames))
            {
                continue;
            }
            var box = Bounds(Quad.Map(t.LastSeen, t.Features.Corners));
            var side = Math.Max(box.Width, box.Height);
            if (side > TrackingRecipe.SoughtShare * height || sought is not null && (sought.Hits > 0 || sought.Found) && !(t.Hits > 0 || t.Found))
            {
                continue;
            }
            sought = t;
            // Enlarged until it spans what a marker gives enough features at.
            zoom = Math.Clamp(TrackingRecipe.ZoomedSide / Math.Max(1, side), TrackingRecipe.Zoom, TrackingRecipe.MostZoom);
            var margin = Math.Max(32, side / 2);
            region = new Rect(box.X - margin, box.Y - margin, box.Width + 2 * margin, box.Height + 2 * margin);
        }
        if (region is null)
        {
            zoom = TrackingRecipe.Zoom;
            if (!roam)
            {
                return;
            }
            var part = _zoomPart++ % 4;
            var (w, h) = ((int)(width * TrackingRecipe.ZoomPart), (int)(height * TrackingRecipe.ZoomPart));
            region = new Rect(part % 2 == 0 ? 0 : width - w, part < 2 ? 0 : height - h, w, h);
        }
        _detector.AnalyseZoomed(_current, region.Value, zoom);
        foreach (var t in _targets)
        {
            Detected(t, placements, _detector.Find(t.Features, width, height));
        }
    }

    // A detection: placed where nothing followed it, or replacing a follow it disagrees with (a follow gone astray on
    // a bias of the light or on a small marker's few pixels is put back where the features say). One on few inliers
    // counts only where the frame looks like the target once refined, and never overrules a follow.
    private void Detected(Target t, Dictionary<Target, double[]?> placements, double[]? found)
    {
        if (found is null)
        {
            return;
        }
        var weak = _detector.Weak;
        if (placements[t] is not { } followed)
        {
            var refined = Refine(t.Features, found);
            if (weak && !_detector.LooksLike(t.Features, refined, _current)
                || IsSmall(t, refined) && !_detector.LooksLike(t.Features, refined, _current, TrackingRecipe.SmallLikeAtLeast))
            {
                return;
            }
            placements[t] = refined;
            t.Detected = true;
            return;
        }
        if (weak)
        {
            return;
        }
        t.Detected = true;
        if (Disagree(t.Features, followed, found) && Correction(t.Features, followed, found) is { } corrected)
        {
            placements[t] = corrected;
        }
    }

    private static Rect Bounds(Point2f[] corners)
    {
        var (left, top, right, bottom) = Quad.Extent(corners);
        return new Rect((int)left, (int)top, (int)(right - left) + 1, (int)(bottom - top) + 1);
    }
}
