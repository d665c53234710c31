/*
 * Measures a `MarkerTracker` loaded with all ten markers against footage whose true corners are
 * known. `Play` runs one hand-held clip through a tracker and returns a `Run` of counts, corner
 * errors and wrong names, which three of the tests hold to their limits. The others drive the
 * tracker frame by frame because they need a still shot, empty backgrounds, or markers that come
 * and go. The tracker carries state between frames, so frames must be processed in order, and a
 * tracker reused for several clips enters each with what the last one left.
 */
using OpenCvSharp;
using Platform;
using Xunit.Abstractions;

namespace Tracking.Tests;

/// <summary>The tracker on made footage with known corners: how often it finds the marker and how close its corners are.</summary>
public sealed class TrackingQualityTests(ITestOutputHelper output)
{
    /// <summary>
    /// `Visible` counts the frames that are scored and `Found` those among them where the marker
    /// was listed. `Errors` has one entry per found frame, in pixels, and `Wrong` one text per
    /// false report.
    /// </summary>
    private sealed record Run(int Visible, int Found, List<double> Errors, List<string> Wrong);

    /// <summary>
    /// `marker` is the number whose name is expected and `picture` what is actually drawn. They
    /// differ only for the look-alike, where `lookAlike` makes any reported name wrong, the
    /// expected one included.
    /// </summary>
    private static Run Play(MarkerTracker tracker, int marker, Mat picture, int seed, int frames, double covered, bool lookAlike = false)
    {
        using var footage = new Footage(picture, seed);
        var visible = 0;
        var found = 0;
        var errors = new List<double>();
        var wrong = new List<string>();
        for (var i = 0; i < frames; i++)
        {
            // Brightness swings between 0.6 and 1.4 times normal, once in about 126 frames; the
            // seed shifts where in the swing a clip starts.
            var gain = 1 + 0.4 * Math.Sin(i / 20.0 + seed);
            var made = footage.Render(Footage.HandHeld(i, seed), gain, covered);
            var markers = tracker.Process(made.Frame);
            // The clip before may leave its marker listed until it is lost.
            if (i >= new TrackerSettings().LostAfterMisses)
            {
                wrong.AddRange(markers.Where(m => lookAlike || m.Name != Markers.Name(marker)).Select(m => $"{m.Name} at frame {i}"));
            }
            // The first five frames are a run-in, and a marker cut by the frame's edge is not
            // scored. Both kinds have still been processed, so the tracker sees an unbroken clip,
            // and wrong names in them may already have been noted.
            if (i < 5 || !made.FullyVisible)
            {
                continue;
            }
            visible++;
            if (markers.FirstOrDefault(m => m.Name == Markers.Name(marker)) is { } m)
            {
                found++;
                // `Corners` is flat, x and y in turn, so corner k sits at 2k and 2k + 1. The
                // frame's error is its worst corner: distances of 1, 0.5, 2 and 1.2 count as 2.
                errors.Add(Enumerable.Range(0, 4).Max(k => Math.Sqrt(Math.Pow(m.Corners[2 * k] - made.Corners![k].X, 2) + Math.Pow(m.Corners[2 * k + 1] - made.Corners[k].Y, 2))));
            }
        }
        return new Run(visible, found, errors, wrong);
    }

    /// <summary>
    /// Takes the sorted value at index floor(p × count), capped at the last, without interpolating:
    /// the 0.5 percentile of 1, 2, 3, 4 is 3. An empty list gives index -1 and throws, so callers
    /// need at least one found frame.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
    }

    [Fact]
    public void Markers_moving_over_the_full_range_are_found_with_close_corners()
    {
        using var tracker = Markers.Tracker();
        var visible = 0;
        var found = 0;
        var errors = new List<double>();
        var wrong = new List<string>();
        foreach (var marker in new[] { 1, 4, 7 })
        {
            using var picture = Markers.Picture(marker);
            // The marker number doubles as seed, giving each clip its own path and background.
            var run = Play(tracker, marker, picture, seed: marker, frames: 240, covered: 0);
            output.WriteLine($"marker {marker}: found in {run.Found} of {run.Visible} frames, median {Percentile(run.Errors, 0.5):F2} px, p95 {Percentile(run.Errors, 0.95):F2} px");
            visible += run.Visible;
            found += run.Found;
            errors.AddRange(run.Errors);
            wrong.AddRange(run.Wrong);
        }
        output.WriteLine($"all: found in {100.0 * found / visible:F1} % of {visible} frames; worst-corner error median {Percentile(errors, 0.5):F2} px, p95 {Percentile(errors, 0.95):F2} px");
        Assert.True(wrong.Count == 0, string.Join("; ", wrong.Take(10)));
        // The limits apply to the three clips pooled, so one weak clip can be carried by the
        // others; the line printed per marker shows which one it is.
        Assert.True(found >= 0.95 * visible, $"found in {found} of {visible} frames");
        Assert.True(Percentile(errors, 0.5) <= 2, $"median {Percentile(errors, 0.5):F2} px");
        Assert.True(Percentile(errors, 0.95) <= 5, $"p95 {Percentile(errors, 0.95):F2} px");
    }

    [Fact]
    public void A_marker_a_third_covered_is_still_found()
    {
        using var tracker = Markers.Tracker();
        using var picture = Markers.Picture(2);
        var run = Play(tracker, 2, picture, seed: 12, frames: 200, covered: 0.3);
        output.WriteLine($"30 % covered: found in {run.Found} of {run.Visible} frames ({100.0 * run.Found / run.Visible:F1} %)");
        Assert.True(run.Wrong.Count == 0, string.Join("; ", run.Wrong.Take(10)));
        // The patch hides the left 30 % of the marker's width, yet such frames still count as
        // visible, because `FullyVisible` only compares the corners with the frame's bounds.
        // Corner errors are collected but not limited here.
        Assert.True(run.Found >= 0.85 * run.Visible, $"found in {run.Found} of {run.Visible} frames");
    }

    [Fact]
    public void A_look_alike_of_a_marker_is_never_reported()
    {
        using var tracker = Markers.Tracker();
        using var lookAlike = Markers.LookAlike();
        // The tracker knows the real marker 1 while the clip shows the look-alike, so only `Wrong`
        // matters; `Found` would count false matches.
        var run = Play(tracker, 1, lookAlike, seed: 21, frames: 200, covered: 0, lookAlike: true);
        Assert.True(run.Wrong.Count == 0, string.Join("; ", run.Wrong.Take(10)));
    }

    [Fact]
    public void A_still_marker_holds_still()
    {
        using var tracker = Markers.Tracker();
        using var picture = Markers.Picture(3);
        using var footage = new Footage(picture, 31);
        var shot = new Shot(330, 250, 0.5, 25, 40, 10);
        var corners = new List<float[]>();
        for (var i = 0; i < 120; i++)
        {
            // Each frame has its own sensor noise; nothing else moves.
            var found = tracker.Process(footage.Render(shot).Frame).SingleOrDefault(m => m.Name == Markers.Name(3));
            // Twenty frames are left for the tracker to settle. The exact count of 100 checked
            // below then requires the marker in every one of the remaining frames.
            if (i >= 20 && found is not null)
            {
                corners.Add(found.Corners);
            }
        }
        Assert.Equal(100, corners.Count);
        // Sums squared deviations over the 8 coordinates, then divides by frames × 4 corners, so x
        // and y add up within a corner. With a variance of 0.02 in each coordinate the sum is 16,
        // and √(16 / 400) gives 0.2 px.
        var squares = 0.0;
        for (var k = 0; k < 8; k++)
        {
            var mean = corners.Average(c => c[k]);
            squares += corners.Sum(c => (c[k] - mean) * (c[k] - mean));
        }
        // Per corner: the spread of its position around its mean, x and y together.
        var rms = Math.Sqrt(squares / (corners.Count * 4));
        output.WriteLine($"still shot: corner jitter {rms:F3} px RMS");
        Assert.True(rms <= 0.3, $"jitter {rms:F3} px RMS");
    }

    [Fact]
    public void Busy_backgrounds_without_a_marker_never_find_one()
    {
        using var tracker = Markers.Tracker();
        var found = new List<string>();
        for (var clip = 0; clip < 10; clip++)
        {
            using var footage = new Footage(null, 100 + clip);
            for (var i = 0; i < 100; i++)
            {
                // The gain steps from 0.6 to 1.32 and starts over every ten frames, so each of the
                // ten backgrounds is seen both dark and bright, 1000 frames in all.
                found.AddRange(tracker.Process(footage.Background(0.6 + 0.08 * (i % 10)).Frame).Select(m => $"{m.Name} in clip {clip} frame {i}"));
            }
        }
        Assert.True(found.Count == 0, string.Join("; ", found.Take(10)));
    }

    [Fact]
    public void A_marker_is_found_soon_after_it_enters_and_lost_soon_after_it_leaves()
    {
        using var tracker = Markers.Tracker();
        using var picture = Markers.Picture(5);
        using var footage = new Footage(picture, 51);
        var listed = new List<bool>();
        for (var i = 0; i < 60; i++)
        {
            // Frames 10 to 39 show the marker; the others only the background.
            var made = i is >= 10 and < 40 ? footage.Render(Footage.HandHeld(i, 51)) : footage.Background();
            listed.Add(tracker.Process(made.Frame).Any(m => m.Name == Markers.Name(5)));
        }
        Assert.DoesNotContain(true, listed.Take(10));
        // `IndexOf` gives -1 when the marker is never listed, which the range check then rejects;
        // the same holds for `lost`.
        var found = listed.IndexOf(true);
        Assert.InRange(found, 10, 14);
        // From the first sighting to frame 39 there may be no gap: found at 12, the next 28
        // entries must all be true.
        Assert.DoesNotContain(false, listed.Skip(found).Take(40 - found));
        // The search starts at frame 40, the first without the marker. It may stay listed for up
        // to four frames more, and once gone it must not return.
        var lost = listed.IndexOf(false, 40);
        Assert.InRange(lost, 40, 44);
        Assert.DoesNotContain(true, listed.Skip(lost));
    }

    [Fact]
    public void A_second_marker_coming_into_view_while_one_is_followed_is_found_within_a_second()
    {
        using var tracker = Markers.Tracker();
        using var first = Markers.Picture(6);
        using var secondColour = Markers.Picture(9);
        using var second = Footage.Grey(secondColour);
        using var footage = new Footage(first, 61);
        // Both markers are 192 pixels high and their centres 300 apart, so neither hides the
        // other.
        var firstShot = new Shot(170, 240, 0.4, 20, 0, 5);
        var secondShot = new Shot(470, 250, 0.4, 15, 90, -8);
        var foundAt = -1;
        for (var i = 0; i < 70 && foundAt < 0; i++)
        {
            // The first marker alone for 20 frames, then both.
            var made = footage.Render(firstShot, other: i >= 20 ? (second, secondShot) : null);
            var names = tracker.Process(made.Frame).Select(m => m.Name).ToList();
            // After the run-in the first marker must be listed in every frame, also while the
            // tracker is picking up the second.
            if (i >= 5)
            {
                Assert.Contains(Markers.Name(6), names);
            }
            if (names.Contains(Markers.Name(9)))
            {
                foundAt = i;
            }
        }
        // Looked for every few frames while the first is followed, then confirmed on consecutive frames.
        Assert.InRange(foundAt, 20, 20 + 30);
    }
}
