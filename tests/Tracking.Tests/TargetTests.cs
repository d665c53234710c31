/*
 * Checks `MarkerTracker.AddTarget` and `TrackabilityRater.Rate` against generated pictures. The
 * feature tests open two trackers in turn on one temporary folder and tell stored features from
 * fresh ones by the counters `PicturesAnalysed` and `FeaturesReadBack`. Where a test needs proof
 * that a target really works, it renders a fixed shot with `Footage`, feeds five frames to the
 * tracker and looks at the last answer only. The pose test compares the tracker's matrix with a
 * distance worked out by hand.
 */
using System.Security.Cryptography;
using OpenCvSharp;
using Platform;

namespace Tracking.Tests;

/// <summary>Targets from pictures: features kept by content, pictures refused with a reason, and the rating of pictures.</summary>
public sealed class TargetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with an empty
    /// folder; the file counts below depend on that.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tracking-features-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Features_are_computed_once_per_picture_and_kept_by_its_content()
    {
        // The first tracker is disposed before the second opens the folder, so the second can only
        // know the picture from what was left on disk.
        using (var first = new MarkerTracker(new TrackerSettings(), _folder))
        {
            Assert.True(first.AddTarget("a", Markers.Png(1), 0.2f, out _));
            Assert.Equal(1, first.PicturesAnalysed);
        }
        var file = Assert.Single(Directory.GetFiles(_folder));
        // The file name starts with the lowercase hex SHA-256 of the encoded PNG bytes, not of the
        // decoded pixels and not of the target's name.
        Assert.StartsWith(Convert.ToHexStringLower(SHA256.HashData(Markers.Png(1))), Path.GetFileName(file));

        using var second = new MarkerTracker(new TrackerSettings(), _folder);
        // The same bytes under another name are read back; other bytes are analysed.
        Assert.True(second.AddTarget("renamed", Markers.Png(1), 0.2f, out _));
        // The pair is (analysed, read back): (0, 1) after the known picture, then (1, 1) once
        // marker 2, new to the folder, has been analysed and stored as the second file.
        Assert.Equal((0, 1), (second.PicturesAnalysed, second.FeaturesReadBack));
        Assert.True(second.AddTarget("b", Markers.Png(2), 0.2f, out _));
        Assert.Equal((1, 1), (second.PicturesAnalysed, second.FeaturesReadBack));
        Assert.Equal(2, Directory.GetFiles(_folder).Length);

        // Read back, the features still find the marker.
        using var picture = Markers.Picture(1);
        using var footage = new Footage(picture, 3);
        // Five frames of one shot, differing only in noise, give the tracker time to confirm the
        // marker; `ToList` runs them all in order and `[^1]` keeps the last result.
        var found = Enumerable.Range(0, 5).Select(_ => second.Process(footage.Render(new Shot(320, 240, 0.6, 20, 0, 5)).Frame)).ToList()[^1];
        Assert.Equal("renamed", Assert.Single(found).Name);
    }

    [Fact]
    public void A_torn_feature_file_is_computed_again()
    {
        using (var first = new MarkerTracker(new TrackerSettings(), _folder))
        {
            first.AddTarget("a", Markers.Png(1), 0.2f, out _);
        }
        var file = Directory.GetFiles(_folder).Single();
        // Keeps the first 1000 bytes, as if a write had stopped halfway. The range throws if the
        // file is shorter than that, so stored features must stay larger for the test to work.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..1000]);
        using var second = new MarkerTracker(new TrackerSettings(), _folder);
        Assert.True(second.AddTarget("a", Markers.Png(1), 0.2f, out var error), error);
        // A count of 1 shows the torn file was not accepted: reading it back would have left the
        // count at 0.
        Assert.Equal(1, second.PicturesAnalysed);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // The picture can be disposed on return because the case holds its encoded bytes, not the
        // `Mat`.
        using var flat = Textures.Flat();
        return new()
        {
            { "not a picture", "GIF89a but not really"u8.ToArray() },
            { "empty", [] },
            { "flat", Textures.Png(flat) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_that_cannot_be_tracked_is_refused_and_the_others_still_track(string what, byte[] picture)
    {
        using var tracker = new MarkerTracker(new TrackerSettings(), _folder);
        // The good target goes in first, so the test also shows that a later refusal leaves
        // targets already added in working order.
        Assert.True(tracker.AddTarget("good", Markers.Png(2), 0.2f, out _));
        Assert.False(tracker.AddTarget("bad", picture, 0.2f, out var error), what);
        Assert.False(string.IsNullOrWhiteSpace(error));
        using var marker = Markers.Picture(2);
        using var footage = new Footage(marker, 4);
        var found = Enumerable.Range(0, 5).Select(_ => tracker.Process(footage.Render(new Shot(320, 240, 0.6, 10, 0, 0)).Frame)).ToList()[^1];
        Assert.Equal("good", Assert.Single(found).Name);
    }

    [Fact]
    public void Rich_pictures_rate_high_and_bare_or_repeated_ones_low()
    {
        using var rich = Markers.Picture(3);
        using var flat = Textures.Flat();
        using var chess = Textures.Chessboard();
        var richRating = TrackabilityRater.Rate(Textures.Png(rich));
        var flatRating = TrackabilityRater.Rate(Textures.Png(flat));
        var chessRating = TrackabilityRater.Rate(Textures.Png(chess));
        Assert.InRange(richRating.Score, 3.5, 5);
        Assert.True(flatRating.Score < 1, string.Join("; ", flatRating.Reasons));
        Assert.True(chessRating.Score < 2, string.Join("; ", chessRating.Reasons));
        // The word "repeated" in the reason is part of what is tested: rewording the rater's
        // message breaks this line.
        Assert.Contains(chessRating.Reasons, r => r.Contains("repeated", StringComparison.Ordinal));
        Assert.Equal(0, TrackabilityRater.Rate("no picture"u8.ToArray()).Score);
    }

    [Fact]
    public void The_pose_puts_a_facing_marker_straight_ahead_at_its_distance()
    {
        // The field of view must equal `Footage.FieldOfView`, since the distance is derived from
        // it; a mismatch would shift `pose[14]`.
        using var tracker = new MarkerTracker(new TrackerSettings { FieldOfViewDegrees = 60 }, null);
        Assert.True(tracker.AddTarget("m", Markers.Png(2), 0.2f, out _));
        using var marker = Markers.Picture(2);
        using var footage = new Footage(marker, 6);
        var found = Enumerable.Range(0, 5).Select(_ => tracker.Process(footage.Render(new Shot(320, 240, 0.5, 0, 0, 0)).Frame)).ToList()[^1];
        var pose = Assert.Single(found).Pose!;
        // A 0.2 m square a half of the frame's height high, seen through 60°: at 0.2 / 0.5 / (2 tan 30°) metres.
        var distance = 0.2 / 0.5 / (2 * Math.Tan(Math.PI / 6));
        // The distance is 0.4 / 1.1547, about 0.346 m, allowed 3 % either way. It is negative
        // because the camera looks along its negative z axis; elements 12 to 14 hold the
        // translation.
        Assert.InRange(pose[14], -distance * 1.03, -distance * 0.97);
        Assert.InRange(Math.Abs(pose[12]), 0, 0.01);
        Assert.InRange(Math.Abs(pose[13]), 0, 0.01);
        // Facing the camera: the plane's z axis points back at it, its y axis up.
        Assert.InRange(pose[10], 0.99, 1.0);
        Assert.InRange(pose[5], 0.99, 1.0);
    }
}
