/*
 * Times the marker tracker and the plain loop over the same prepared frames, then judges speed and
 * agreement. Run builds ten marker pictures, a moving sequence of the first marker and a set of
 * frames without one, all before any timing. Each timed pass makes a fresh tracker or loop, so no
 * tracking state passes between rounds. Medians over the rounds feed the ratio and frame-time
 * verdicts, while the names and corners seen in the last round decide whether both did the same
 * work.
 */
using System.Diagnostics;
using OpenCvSharp;
using Platform;
using Tracking;
using Tracking.Bench;
using Tracking.Tests;

// The marker tracker's cost per 640×480 frame on one core, on the tests' made
// footage: locked on one marker (following it, the other nine targets looked
// for every few frames) and searching ten targets in frames without a marker,
// each against a plain loop of the same OpenCvSharp calls with the same
// numbers. Rounds alternate between the two; medians are compared.
// Targets: ratio ≤ 1.1 to the plain loop, tracked frame ≤ 3 ms, search ≤ 25 ms.
// Exit 0 all met, 1 one or more missed, 2 could not measure.
const int Rounds = 7;
// The first ten locked frames are processed but not timed, so that finding the marker doesn't
// count as the cost of following it.
const int Primed = 10;
var quick = args.Contains("--quick");
var lockedFrames = quick ? 120 : 300;
var searchFrames = quick ? 60 : 200;

try
{
    // Keeps OpenCV to one thread for both sides, as the targets are per core; it has to come
    // before the first measured call.
    Cv2.SetNumThreads(1);
    return Run();
}
catch (Exception ex) when (ex is OpenCVException or DllNotFoundException or TypeInitializationException)
{
    // Only failures of OpenCV or of loading its native library count as not measurable; other
    // exceptions end the program unhandled.
    Console.WriteLine($"could not measure: {ex.Message}");
    return 2;
}

int Run()
{
    // Odd numbers use the default marker size and even ones 500×500. The first picture, marca1, is
    // the one shown in the locked frames.
    var pictures = Enumerable.Range(1, 10).Select(i => i % 2 == 0 ? Textures.Marker(i, i, 500, 500) : Textures.Marker(i, i)).ToList();
    var encoded = pictures.Select(Textures.Png).ToList();
    // Computed once and shared by each PlainLoop. The names must match those NewTracker gives,
    // because the results of the two are compared by name.
    var features = pictures.Select((p, i) =>
    {
        using var grey = new Mat();
        Cv2.CvtColor(p, grey, ColorConversionCodes.BGR2GRAY);
        return ($"marca{i + 1}", TargetFeatures.Compute(grey));
    }).ToList();

    var locked = new List<MadeFrame>();
    using (var footage = new Footage(pictures[0], 1))
    {
        for (var i = 0; i < lockedFrames; i++)
        {
            // The second argument swings between 0.7 and 1.3, one full swing taking about 157
            // frames (2π × 25), so a full run covers nearly two and a quick run less than one.
            locked.Add(footage.Render(Footage.HandHeld(i, 1), 1 + 0.3 * Math.Sin(i / 25.0)));
        }
    }
    var empty = new List<MadeFrame>();
    // Ten backgrounds share the search frames equally: 20 each in a full run, with the argument
    // rising from 0.7 to 1.84, or 6 each in a quick run, rising to 1.0.
    for (var b = 0; b < 10; b++)
    {
        using var footage = new Footage(null, 200 + b);
        for (var i = 0; i < searchFrames / 10; i++)
        {
            empty.Add(footage.Background(0.7 + 0.06 * i));
        }
    }

    // Loads all ten targets from their PNG bytes. TimeTracker calls this before its watch starts,
    // so loading isn't part of the frame time.
    MarkerTracker NewTracker()
    {
        var tracker = new MarkerTracker(new TrackerSettings(), null);
        for (var i = 0; i < encoded.Count; i++)
        {
            tracker.AddTarget($"marca{i + 1}", encoded[i], 0.2f, out _);
        }
        return tracker;
    }

    // Seconds per frame over the frames after the primed ones, and what each frame gave.
    double TimeTracker(List<MadeFrame> frames, int primed, List<IReadOnlyList<TrackedMarker>>? seen)
    {
        using var tracker = NewTracker();
        for (var i = 0; i < primed; i++)
        {
            tracker.Process(frames[i].Frame);
        }
        // Collects the garbage of set-up and priming first, so that it is less likely to be paid
        // for inside the timed loop.
        GC.Collect();
        var watch = Stopwatch.StartNew();
        for (var i = primed; i < frames.Count; i++)
        {
            var found = tracker.Process(frames[i].Frame);
            seen?.Add(found);
        }
        return watch.Elapsed.TotalSeconds / (frames.Count - primed);
    }

    double TimePlain(List<MadeFrame> frames, int primed, List<Dictionary<string, double[]>>? seen)
    {
        using var plain = new PlainLoop(features);
        for (var i = 0; i < primed; i++)
        {
            plain.Step(frames[i].Frame);
        }
        GC.Collect();
        var watch = Stopwatch.StartNew();
        for (var i = primed; i < frames.Count; i++)
        {
            plain.Step(frames[i].Frame);
            // The copy is needed because Placed is one dictionary that each Step changes; without
            // it, all entries would show the last frame.
            seen?.Add(new Dictionary<string, double[]>(plain.Placed));
        }
        return watch.Elapsed.TotalSeconds / (frames.Count - primed);
    }

    // One untimed pass of each warms the code and the caches.
    TimeTracker(locked, Primed, null);
    // The search passes below prime no frames, since looking for markers is itself what they
    // measure.
    TimePlain(locked, Primed, null);
    TimeTracker(empty, 0, null);
    TimePlain(empty, 0, null);

    var lockedTracker = new List<double>();
    var lockedPlain = new List<double>();
    var searchTracker = new List<double>();
    var searchPlain = new List<double>();
    List<IReadOnlyList<TrackedMarker>> trackerSeen = [];
    List<Dictionary<string, double[]>> plainSeen = [];
    var searchFound = 0;
    for (var round = 0; round < Rounds; round++)
    {
        var t = new List<IReadOnlyList<TrackedMarker>>();
        var p = new List<Dictionary<string, double[]>>();
        lockedTracker.Add(TimeTracker(locked, Primed, t));
        lockedPlain.Add(TimePlain(locked, Primed, p));
        var s = new List<IReadOnlyList<TrackedMarker>>();
        searchTracker.Add(TimeTracker(empty, 0, s));
        searchPlain.Add(TimePlain(empty, 0, null));
        // Sums over all rounds, so a full run could reach 7 × 200 = 1400. The figure is printed
        // but enters no verdict.
        searchFound += s.Count(f => f.Count > 0);
        (trackerSeen, plainSeen) = (t, p);
    }

    // The same markers and corners: names per frame, and the tracker's (filtered) corners against the loop's raw ones.
    var sameNames = 0;
    var differences = new List<double>();
    // Both lists hold one entry per timed frame of the same sequence, 290 in a full run, so the
    // same index means the same frame.
    for (var i = 0; i < trackerSeen.Count; i++)
    {
        // Names are sorted on both sides because only the set of markers matters, not the order in
        // which they were reported.
        var names = trackerSeen[i].Select(m => m.Name).Order().ToList();
        var plainNames = plainSeen[i].Keys.Order().ToList();
        if (names.SequenceEqual(plainNames))
        {
            sameNames++;
        }
        foreach (var m in trackerSeen[i])
        {
            if (plainSeen[i].TryGetValue(m.Name, out var h))
            {
                var target = features.First(f => f.Item1 == m.Name).Item2;
                // Takes the worst of the four corners, so one bad corner can't hide behind three
                // good ones. The tracker's corners lie flat as x, y pairs: corner 2 is at indices
                // 4 and 5. An offset of 3 px across and 4 px down counts as 5 px.
                differences.Add(Enumerable.Range(0, 4).Max(k =>
                {
                    var c = target.Corners[k];
                    var w = h[6] * c.X + h[7] * c.Y + h[8];
                    var x = (h[0] * c.X + h[1] * c.Y + h[2]) / w;
                    var y = (h[3] * c.X + h[4] * c.Y + h[5]) / w;
                    return Math.Sqrt(Math.Pow(m.Corners[2 * k] - x, 2) + Math.Pow(m.Corners[2 * k + 1] - y, 2));
                }));
            }
        }
    }
    var agreeShare = (double)sameNames / trackerSeen.Count;
    // NaN marks that no frame had a marker placed by both sides. It fails the corner test below,
    // as NaN <= 1 is false, and leads to exit code 2.
    var medianDifference = differences.Count == 0 ? double.NaN : differences.Order().ElementAt(differences.Count / 2);

    // With seven rounds this takes index 3 of the sorted times, the fourth, so a single slow round
    // doesn't move the result much.
    double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
    string Spread(List<double> v) => $"rounds {v.Min() * 1000:F2}–{v.Max() * 1000:F2} ms";
    var lt = Median(lockedTracker);
    var lp = Median(lockedPlain);
    var st = Median(searchTracker);
    var sp = Median(searchPlain);
    Console.WriteLine($"frames: {Footage.Width}x{Footage.Height} grey, one OpenCV thread; locked: {lockedFrames - Primed} frames of one marker moving (after {Primed} primed), 10 targets; search: {searchFrames} frames without a marker, 10 targets");
    Console.WriteLine($"rounds: {Rounds}, alternating, after one untimed pass of each");
    Console.WriteLine($"locked, tracker:     {lt * 1000,6:F2} ms/frame  (median; {Spread(lockedTracker)})");
    Console.WriteLine($"locked, plain loop:  {lp * 1000,6:F2} ms/frame  (median; {Spread(lockedPlain)})");
    Console.WriteLine($"search, tracker:     {st * 1000,6:F2} ms/frame  (median; {Spread(searchTracker)})");
    Console.WriteLine($"search, plain loop:  {sp * 1000,6:F2} ms/frame  (median; {Spread(searchPlain)})");
    Console.WriteLine($"same markers in {agreeShare * 100:F1} % of locked frames; tracker's filtered corners vs the loop's raw ones: median worst corner {medianDifference:F2} px; search frames with a marker found: {searchFound}");

    // Times are held in seconds, so 3 ms is 0.003 here. Medians of 2.1 ms and 2.0 ms give a ratio
    // of 1.05 and meet the first target.
    var verdicts = new List<(string Name, bool Met)>
    {
        ($"locked ratio {lt / lp:F2} (target ≤ 1.10)", lt / lp <= 1.1),
        ($"search ratio {st / sp:F2} (target ≤ 1.10)", st / sp <= 1.1),
        ($"tracked frame {lt * 1000:F2} ms (target ≤ 3 ms)", lt <= 0.003),
        ($"search frame {st * 1000:F2} ms (target ≤ 25 ms)", st <= 0.025),
        ($"same markers and corners ({agreeShare * 100:F1} % of frames, target ≥ 98 %; median {medianDifference:F2} px, target ≤ 1 px)", agreeShare >= 0.98 && medianDifference <= 1),
    };
    foreach (var (name, met) in verdicts)
    {
        Console.WriteLine($"{(met ? "met" : "NOT met")}: {name}");
    }
    // Checked before the verdicts are summed up, so a run with nothing to compare returns 2 and
    // not the 1 of a missed target.
    if (double.IsNaN(medianDifference) || trackerSeen.Count == 0)
    {
        return 2;
    }
    return verdicts.All(v => v.Met) ? 0 : 1;
}
