/*
 * Renders synthetic frames in which the marker's place is known, and checks two parts of detection
 * against that truth. Both tests start from features computed by Target out of a grey marker
 * picture. The first loads all the markers' descriptors into the hashing index and compares its
 * nearest matches with those of a brute-force matcher on the same frame. The second turns frame
 * corners into a homography through Placement, has the likeness score the marker there and at
 * three wrong places, and holds each score against the recipe's thresholds.
 */
using OpenCvSharp;
using Xunit.Abstractions;

namespace Tracking.Tests;

/// <summary>
/// The detector's own pieces: the hashing index against a full comparison,
/// and the photometric check that weak detections and small markers' follows
/// must pass.
/// </summary>
public sealed class DetectionTests(ITestOutputHelper output)
{
    /// <summary>
    /// A positive number picks that marker's picture, zero or less the look-alike. The pictures are
    /// released here; the caller must dispose the returned features.
    /// </summary>
    private static TargetFeatures Target(int marker)
    {
        using var colour = marker > 0 ? Markers.Picture(marker) : Markers.LookAlike();
        using var grey = new Mat();
        Cv2.CvtColor(colour, grey, ColorConversionCodes.BGR2GRAY);
        return TargetFeatures.Compute(grey);
    }

    [Fact]
    public void The_index_finds_what_a_full_comparison_finds()
    {
        // Marker n lands at list position n - 1, so image index 6 below means marker 7.
        var targets = Enumerable.Range(1, Markers.Count).Select(Target).ToList();
        try
        {
            var index = new HashIndex(TrackingRecipe.IndexTables, TrackingRecipe.IndexKeyBits);
            index.Build(targets.Select(t => t.Descriptors).ToList());
            // One index entry per descriptor row over all targets: none dropped, none entered
            // twice.
            Assert.Equal(targets.Sum(t => t.Descriptors.Rows), index.Count);

            // Every indexed feature finds itself, in its own target, at distance 0.
            index.Match(targets[6].Descriptors);
            var rows = targets[6].Descriptors.Rows;
            for (var r = 0; r < rows; r++)
            {
                // An empty row would throw here, so a feature the index cannot find at all also
                // fails the test.
                var nearest = index.Row(r)[0];
                Assert.Equal(0, nearest.Distance);
                Assert.Equal(6, nearest.ImgIdx);
            }

            // A frame showing a marker: of the features a full comparison finds a near match for, the index finds
            // one as near for most (OpenCV's hashing index, with its own parameters, finds about two thirds).
            using var picture = Markers.Picture(3);
            using var footage = new Footage(picture, 33);
            var made = footage.Render(new Shot(300, 250, 0.5, 35, 60, 10));
            using var grey = Mat.FromPixelData(Footage.Height, Footage.Width, MatType.CV_8UC1, made.Frame.Grey);
            using var orb = TrackingRecipe.CreateFrameOrb();
            using var descriptors = new Mat();
            orb.DetectAndCompute(grey, null, out _, descriptors);
            using var full = new BFMatcher(NormTypes.Hamming);
            full.Add(targets.Select(t => t.Descriptors));
            full.Train();
            // Row answers for the latest Match, so this call must come before the loop. Both
            // matchers get the same descriptors, which lets QueryIdx address the index's rows.
            index.Match(descriptors);
            var near = 0;
            var alike = 0;
            foreach (var m in full.Match(descriptors))
            {
                // Hamming distance counts differing bits; exactly 48 still counts as near.
                if (m.Distance > 48)
                {
                    continue;
                }
                near++;
                var row = index.Row(m.QueryIdx);
                // Only the distance is compared, not which feature or target was hit. With a full
                // match at 30, an index match at 30 counts and one at 31 does not; an empty row is
                // a miss.
                alike += row.Length > 0 && row[0].Distance <= m.Distance ? 1 : 0;
            }
            output.WriteLine($"near matches found alike: {alike} of {near}");
            // Without this floor, a frame with no near matches would pass the share check below as
            // 0 of 0.
            Assert.True(near > 100, $"only {near} near matches");
            // For 150 near matches, at least 120 must be found alike.
            Assert.True(alike >= 0.8 * near, $"{alike} of {near}");
        }
        finally
        {
            targets.ForEach(t => t.Dispose());
        }
    }

    [Fact]
    public void The_likeness_tells_the_marker_from_a_look_alike_a_slipped_placement_and_the_background()
    {
        using var marker = Target(1);
        using var picture = Markers.Picture(1);
        using var lookAlikeColour = Markers.LookAlike();
        using var lookAlike = Footage.Grey(lookAlikeColour);
        using var likeness = new Likeness();
        // A dim frame with light falling off across it, and a small marker: the two the check is for.
        var lamp = Footage.Lamp(-100, 150, 260, 0.18, 0.45);
        foreach (var (shot, gain, light) in new (Shot, double, Mat?)[]
        {
            (new Shot(200, 240, 0.4, 25, 30, 10), 1, null),
            (new Shot(220, 230, 0.45, 40, 120, -10), 0.55, lamp),
            (new Shot(180, 260, 0.12, 15, 45, 15), 1, null),
        })
        {
            using var footage = new Footage(picture, 41);
            // Same scale as the marker but further right, at 470 against 180 to 220, so one frame
            // holds both.
            var beside = new Shot(470, 240, shot.Scale, 20, 80, -5);
            var made = footage.Render(shot, gain, 0, (lookAlike, beside), new Look(light));
            using var grey = Mat.FromPixelData(Footage.Height, Footage.Width, MatType.CV_8UC1, made.Frame.Grey);
            var toFrame = Placement(marker, made.Corners!);
            var there = likeness.Of(marker, toFrame, grey);
            // 12 right and 8 up is a slip of about 14 pixels.
            var slipped = likeness.Of(marker, Placement(marker, made.Corners!.Select(p => new Point2f(p.X + 12, p.Y - 8)).ToArray()), grey);
            // Scores the marker's own features where the look-alike is drawn. The picture's
            // corners go in order from top left through top right and bottom right to bottom left.
            var atLookAlike = likeness.Of(marker, Placement(marker, Quad.Map(Footage.Homography(beside, picture.Width, picture.Height), [new(0, 0), new(picture.Width, 0), new(picture.Width, picture.Height), new(0, picture.Height)])), grey);
            var background = likeness.Of(marker, Placement(marker, made.Corners!.Select(p => new Point2f(p.X + 90, p.Y + 150)).ToArray()), grey);
            output.WriteLine($"scale {shot.Scale}, gain {gain}: there {there:F2}, slipped {slipped:F2}, look-alike {atLookAlike:F2}, background {background:F2}");
            Assert.True(there >= TrackingRecipe.LikeAtLeast, $"there {there:F2}");
            Assert.True(slipped < TrackingRecipe.LikeAtLeast, $"slipped {slipped:F2}");
            Assert.True(atLookAlike < TrackingRecipe.LikeAtLeast, $"look-alike {atLookAlike:F2}");
            // Background is held to the threshold for held markers, not the one used for the other
            // three scores.
            Assert.True(background < TrackingRecipe.HeldLikeAtLeast, $"background {background:F2}");
        }
        lamp.Dispose();
    }

    // The homography from the target's (scaled) picture to the given frame corners.
    private static double[] Placement(TargetFeatures target, Point2f[] corners)
    {
        // Corners pair up by position, so the four frame corners must follow the order of the
        // target's own.
        using var h = Cv2.GetPerspectiveTransform(target.Corners, corners);
        return Quad.ToArray(h);
    }
}
