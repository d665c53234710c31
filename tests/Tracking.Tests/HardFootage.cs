using OpenCvSharp;

namespace Tracking.Tests;

/// <summary>What one frame of a case shows: the marker followed (its shot, its cover), a second picture beside it, and the camera's look.</summary>
internal sealed record Scene(Shot? Shot, double Gain = 1, double Covered = 0, (Mat Picture, Shot Shot)? Other = null, Look? Look = null);

/// <summary>
/// One case of footage a hand-held phone really gives: the marker it is
/// about, how each frame is made, and the figures it must reach.
/// </summary>
internal sealed record HardCase(
    string Name,
    int Marker,
    int Frames,
    Func<int, Scene> Frame,
    double FoundShare = 0.95,
    double ErrorP95 = 8,
    (double R, double G, double B)? Cast = null,
    double Noise = 8,
    int OtherMarker = 0,
    bool OtherIsLookAlike = false);

/// <summary>The hard cases, each built from a seeded path so every run makes the same frames.</summary>
internal static class HardFootage
{
    public static readonly string[] Names =
    [
        "steep tilt 60-75°", "uneven light, flicker, colour cast", "fast moves with motion blur", "hand shake",
        "second marker covered and shown again", "small marker", "entering past the edge", "heavy compression and noise",
        "look-alike beside the marker",
    ];

    private static readonly Lazy<Mat> LookAlike = new(() => { using var colour = Markers.LookAlike(); return Footage.Grey(colour); });

    public static HardCase Get(string name) => name switch
    {
        "steep tilt 60-75°" => new(name, 3, 240, i =>
        {
            var t = i / 30.0;
            // The tilt sweeps 60-75° while its direction turns all the way round: every side of the marker is the far one in turn.
            return new(new Shot(320 + 50 * Math.Sin(0.6 * t), 240 + 30 * Math.Sin(0.8 * t), 0.62, 67.5 + 7.5 * Math.Sin(1.3 * t), 45 * t, 15 * Math.Sin(0.4 * t)));
        }, FoundShare: 0.80),
        "uneven light, flicker, colour cast" => new(name, 4, 240, i =>
        {
            var t = i / 30.0;
            // A lamp low at one side that wanders, dim overall, the corners darker; the mains flicker frame to frame.
            var light = Footage.Lamp(-120 + 80 * Math.Sin(0.5 * t), 120 + 200 * Math.Sin(0.3 * t), 260, 0.18, 0.45);
            var flicker = 0.55 * (1 + 0.18 * Math.Sin(i * 2.6));
            return new(Footage.HandHeld(i, 41) with { Scale = 0.45 + 0.15 * Math.Sin(0.7 * t) }, flicker, Look: new Look(light));
        }, Cast: (1.35, 1.0, 0.55)),
        "fast moves with motion blur" => new(name, 5, 240, i =>
        {
            var t = i / 30.0;
            // Sweeps of 20-25 px a frame across the view; the shutter is open for half the frame.
            var x = 320 + 185 * Math.Sin(0.125 * i);
            var y = 240 + 50 * Math.Sin(0.21 * i + 1);
            var vx = 185 * 0.125 * Math.Cos(0.125 * i);
            var vy = 50 * 0.21 * Math.Cos(0.21 * i + 1);
            var speed = Math.Sqrt(vx * vx + vy * vy);
            return new(new Shot(x, y, 0.4, 20 + 15 * Math.Sin(t), 30 * t, 10 * Math.Sin(0.5 * t)), Look: new Look(SmearPixels: 0.5 * speed, SmearDegrees: Math.Atan2(vy, vx) * 180 / Math.PI));
        }, ErrorP95: 10),
        "hand shake" => new(name, 6, 240, i =>
        {
            // A hand's tremor (8-11 Hz, a few pixels) and jolts on top of the slow hand-held path.
            var random = new Random(6000 + i);
            var shot = Footage.HandHeld(i, 61);
            var dx = 5 * Math.Sin(i * 1.7) + 3 * Math.Sin(i * 2.3) + (random.NextDouble() - 0.5) * 6;
            var dy = 5 * Math.Sin(i * 1.9 + 1) + 3 * Math.Sin(i * 2.9) + (random.NextDouble() - 0.5) * 6;
            var smear = Math.Sqrt(dx * dx + dy * dy) * 0.4;
            return new(shot with { X = shot.X + dx, Y = shot.Y + dy, RollDegrees = shot.RollDegrees + 1.5 * Math.Sin(i * 2.1) }, Look: new Look(SmearPixels: smear, SmearDegrees: Math.Atan2(dy, dx) * 180 / Math.PI));
        }),
        "second marker covered and shown again" => new(name, 9, 150, i =>
        {
            // Marker 2 stays in view on the left; marker 9 on the right is wholly covered by a hand for frames 40-79.
            var followed = new Shot(170 + 10 * Math.Sin(i / 15.0), 240, 0.4, 20, 0, 5);
            var shot = new Shot(470 + 8 * Math.Sin(i / 12.0), 250, 0.4, 15, 90, -8);
            return new(shot, Covered: i is >= 40 and < 80 ? 1.2 : 0, Other: (FirstOther.Value, followed));
        }, OtherMarker: 2),
        "small marker" => new(name, 7, 240, i =>
        {
            var t = i / 30.0;
            // 10-15 % of the frame's height, drifting and turning a little.
            return new(new Shot(320 + 200 * Math.Sin(0.5 * t), 240 + 150 * Math.Sin(0.7 * t), 0.125 + 0.025 * Math.Sin(0.9 * t), 25 * (0.5 + 0.5 * Math.Sin(1.1 * t)), 50 * t, 20 * Math.Sin(0.4 * t)));
        }),
        "entering past the edge" => new(name, 8, 200, i =>
        {
            // From wholly outside on the left it slides in, rests, and leaves on the right: 8 px a frame.
            var x = i < 60 ? -160 + 8 * i : i < 120 ? 320 : 320 + 8 * (i - 120);
            return new(new Shot(x, 250, 0.45, 20, 90, 5));
        }),
        "heavy compression and noise" => new(name, 10, 240, i => new(Footage.HandHeld(i, 101), 1 + 0.3 * Math.Sin(i / 20.0), Look: new Look(JpegQuality: 15)), Noise: 14),
        "look-alike beside the marker" => new(name, 1, 240, i =>
        {
            var t = i / 30.0;
            var shot = new Shot(180 + 30 * Math.Sin(0.7 * t), 240 + 40 * Math.Sin(0.5 * t), 0.4, 25 * (0.5 + 0.5 * Math.Sin(t)), 40 * t, 10 * Math.Sin(0.6 * t));
            var beside = new Shot(470 + 30 * Math.Sin(0.6 * t + 1), 240 + 40 * Math.Sin(0.8 * t), 0.4, 25 * (0.5 + 0.5 * Math.Sin(1.2 * t)), 50 * t, 10 * Math.Sin(0.5 * t + 2));
            return new(shot, Other: (LookAlike.Value, beside));
        }, OtherIsLookAlike: true),
        _ => throw new ArgumentException("no case " + name),
    };

    private static readonly Lazy<Mat> FirstOther = new(() => { using var colour = Markers.Picture(2); return Footage.Grey(colour); });
}
