using System.Diagnostics;
using App360.Benchmarks;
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
const int Primed = 10;
var quick = args.Contains("--quick");
// A whole number of the periods between whole-frame checks after the primed frames: the tracker and the loop
// each check once a period, but not on the same frames (the tracker needs three detections before it follows),
// and a window of 7⅓ periods gave one of them an extra 40 ms check, a tenth of the ratio, by phase alone.
var lockedFrames = Primed + (quick ? 8 : 20) * TrackingRecipe.ScanEvery;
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
    return new Verdict().CouldNotMeasure("tracking", "could not measure: " + ex.Message);
}

// The camera screen's side: a 1280×720 camera at 30 frames a second whose
// frames (into the camera's ring of three reused buffer sets) are handed to the tracker
// on its own thread, the screen taking the newest result each frame. Measured:
// the frame thread's handing over and taking (drawing not counted), how many
// frames the result shown is behind the picture shown, and the bytes allocated
// process-wide per camera frame once running (camera, frame thread and tracker
// thread together).
void CameraScreen(Verdict verdict, List<MadeFrame> locked, List<byte[]> encoded)
{
    const int CameraWidth = 1280;
    const int CameraHeight = 720;
    var frames = quick ? 90 : 240;
    var (tw, th) = CameraFrames.TrackSize(CameraWidth, CameraHeight);
    // The camera's picture: the locked footage scaled up to the camera's size, made before the clock starts.
    var pictures = new List<byte[]>();
    foreach (var made in locked.Take(60))
    {
        using var grey = Mat.FromPixelData(Footage.Height, Footage.Width, MatType.CV_8UC1, made.Frame.Grey);
        using var big = new Mat();
        Cv2.Resize(grey, big, new OpenCvSharp.Size(CameraWidth, CameraHeight));
        using var colour = new Mat();
        Cv2.CvtColor(big, colour, ColorConversionCodes.GRAY2RGBA);
        var bytes = new byte[CameraWidth * CameraHeight * 4];
        System.Runtime.InteropServices.Marshal.Copy(colour.Data, bytes, 0, bytes.Length);
        pictures.Add(bytes);
    }
    var ring = new CameraFrameRing();
    var tracker = new MarkerTracker(new TrackerSettings(), null);
    for (var i = 0; i < encoded.Count; i++)
    {
        tracker.AddTarget($"marca{i + 1}", encoded[i], 0.2f, out _);
    }
    using var background = new BackgroundTracker(tracker);
    var handing = new List<double>();
    var behind = new List<long>();
    long allocatedBefore = 0;
    var steady = Stopwatch.StartNew();
    var tick = Stopwatch.Frequency / 30;
    var next = Stopwatch.GetTimestamp();
    var warm = 30;
    for (var i = 0; i < frames + warm; i++)
    {
        if (i == warm)
        {
            allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        }
        // The camera, as the ffmpeg camera does it: the decoder's picture into the ring's buffers for the camera.
        var (rgba, grey) = ring.Writable(CameraWidth * CameraHeight * 4, tw * th);
        Buffer.BlockCopy(pictures[i % pictures.Count], 0, rgba, 0, rgba.Length);
        ring.Put(CameraFrames.FromRgba(i, CameraWidth, CameraHeight, rgba, steady.Elapsed.TotalSeconds, grey));
        // The screen's frame: take the newest picture (drawn from its buffers, not counted), hand it over, take the newest result.
        var frame = ring.Take()!;
        var start = Stopwatch.GetTimestamp();
        background.Offer(frame);
        var result = background.Latest;
        var spent = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (i >= warm)
        {
            handing.Add(spent);
            behind.Add(result is null ? long.MaxValue : i - result.FrameIndex);
        }
        next += tick;
        while (Stopwatch.GetTimestamp() < next)
        {
            Thread.Sleep(1);
        }
    }
    var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
    var meanHanding = handing.Average();
    var p95Behind = behind.Order().ElementAt((int)(0.95 * behind.Count));
    Console.WriteLine($"camera screen: {frames} frames of {CameraWidth}x{CameraHeight} at 30 fps; frame thread's handing over and taking: mean {meanHanding:F3} ms, max {handing.Max():F3} ms; result behind the picture: p95 {p95Behind} frames, max {behind.Max()}; tracked {background.Processed}, replaced before tracked {background.Replaced}; allocated {allocated / (double)frames / 1024:F1} kB per camera frame");
    verdict.AtMost("frame thread's tracking work on the camera screen, ms per frame", meanHanding, 1, "F3");
    verdict.AtMost("camera frame to screen, frames behind (p95)", p95Behind, 2, "F0");
    verdict.AtMost("bytes allocated per camera frame at 1280x720, kB", allocated / (double)frames / 1024, 4, "F1");
}

int Run()
{
    var pictures = Enumerable.Range(1, 10).Select(i => i % 2 == 0 ? Textures.Marker(i, i, 500, 500) : Textures.Marker(i, i)).ToList();
    var encoded = pictures.Select(Textures.Png).ToList();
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
            locked.Add(footage.Render(Footage.HandHeld(i, 1), 1 + 0.3 * Math.Sin(i / 25.0)));
        }
    }
    var empty = new List<MadeFrame>();
    for (var b = 0; b < 10; b++)
    {
        using var footage = new Footage(null, 200 + b);
        for (var i = 0; i < searchFrames / 10; i++)
        {
            empty.Add(footage.Background(0.7 + 0.06 * i));
        }
    }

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
    double TimeTracker(List<MadeFrame> frames, int primed, List<IReadOnlyList<TrackedMarker>>? seen, List<double>? each = null)
    {
        using var tracker = NewTracker();
        for (var i = 0; i < primed; i++)
        {
            tracker.Process(frames[i].Frame);
        }
        GC.Collect();
        var watch = Stopwatch.StartNew();
        var last = 0L;
        for (var i = primed; i < frames.Count; i++)
        {
            var found = tracker.Process(frames[i].Frame);
            seen?.Add(found);
            if (each is not null)
            {
                var now = watch.ElapsedTicks;
                each.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                last = now;
            }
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
            seen?.Add(new Dictionary<string, double[]>(plain.Placed));
        }
        return watch.Elapsed.TotalSeconds / (frames.Count - primed);
    }

    // One untimed pass of each warms the code and the caches.
    TimeTracker(locked, Primed, null);
    TimePlain(locked, Primed, null);
    TimeTracker(empty, 0, null);
    TimePlain(empty, 0, null);

    var lockedTracker = new List<double>();
    var lockedEach = new List<double>();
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
        lockedTracker.Add(TimeTracker(locked, Primed, t, lockedEach));
        lockedPlain.Add(TimePlain(locked, Primed, p));
        var s = new List<IReadOnlyList<TrackedMarker>>();
        searchTracker.Add(TimeTracker(empty, 0, s));
        searchPlain.Add(TimePlain(empty, 0, null));
        searchFound += s.Count(f => f.Count > 0);
        (trackerSeen, plainSeen) = (t, p);
    }

    // The same markers and corners: names per frame, and the tracker's (filtered) corners against the loop's raw ones.
    var sameNames = 0;
    var differences = new List<double>();
    for (var i = 0; i < trackerSeen.Count; i++)
    {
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
    var medianDifference = differences.Count == 0 ? double.NaN : differences.Order().ElementAt(differences.Count / 2);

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
    // Where a locked frame's time goes: most frames only follow; one in ScanEvery also searches the whole frame.
    var typical = Median(lockedEach);
    var checks = lockedEach.Where(ms => ms > 5 * typical).ToList();
    var follows = lockedEach.Where(ms => ms <= 5 * typical).ToList();
    Console.WriteLine($"locked, tracker's frames: following only {Median(follows):F2} ms (median of {follows.Count}); with the whole-frame check {(checks.Count == 0 ? double.NaN : Median(checks)):F2} ms (median of {checks.Count}), {(checks.Count == 0 ? 0 : checks.Sum() / lockedEach.Count):F2} ms of every frame on average");
    Console.WriteLine($"search, tracker:     {st * 1000,6:F2} ms/frame  (median; {Spread(searchTracker)})");
    Console.WriteLine($"search, plain loop:  {sp * 1000,6:F2} ms/frame  (median; {Spread(searchPlain)})");
    Console.WriteLine($"same markers in {agreeShare * 100:F1} % of locked frames; tracker's filtered corners vs the loop's raw ones: median worst corner {medianDifference:F2} px; search frames with a marker found: {searchFound}");

    if (double.IsNaN(medianDifference) || trackerSeen.Count == 0)
    {
        return new Verdict().CouldNotMeasure("tracking", "the tracker saw no marker in the locked frames");
    }
    var verdict = new Verdict();
    verdict.AtMost("locked frame, tracker / plain OpenCvSharp loop", lt / lp, 1.1);
    verdict.AtMost("search frame (10 targets), tracker / plain OpenCvSharp loop", st / sp, 1.1);
    verdict.AtMost("tracked frame, ms on one core at 640x480", lt * 1000, 3);
    verdict.AtMost("search frame, ms on one core at 640x480", st * 1000, 25);
    verdict.AtLeast("locked frames naming the same markers as the plain loop, %", agreeShare * 100, 98, "F1");
    verdict.AtMost("median worst-corner difference from the plain loop, px", medianDifference, 1);
    CameraScreen(verdict, locked, encoded);
    return verdict.ExitCode;
}
