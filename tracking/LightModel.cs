using System.Buffers;

namespace Tracking;

/// <summary>
/// How the frame's grey levels relate to the target picture's over a
/// marker: seen = (g0 + gx·x + gy·y)·drawn + (o0 + ox·x + oy·y), with x and y
/// running from -1 to 1 across the marker. One plain gain cannot say that a
/// lamp lights the left half twice as much as the right.
/// </summary>
internal readonly record struct LightModel(double G0, double Gx, double Gy, double O0, double Ox, double Oy)
{
    /// <summary>Samples farther than this from the model (grey levels) are left out of the next pass.</summary>
    private const double Near = 24;

    /// <summary>A normal-equation pivot smaller than this leaves the model as it was (too little light or spread to fit).</summary>
    private const double Singular = 1e-9;

    public double Apply(double x, double y, double drawn) => (G0 + Gx * x + Gy * y) * drawn + O0 + Ox * x + Oy * y;

    /// <summary>
    /// Fitted to samples (place, drawn grey, seen grey): first one gain from
    /// the medians and spreads (which a cover barely moves), then least squares
    /// of the full model, twice, over the samples near the model so far.
    /// </summary>
    public static LightModel Fit(List<(float X, float Y, float Drawn, float Seen)> samples)
    {
        var model = Start(samples);
        Span<double> a = stackalloc double[36];
        Span<double> b = stackalloc double[6];
        Span<double> row = stackalloc double[6];
        for (var pass = 0; pass < 3; pass++)
        {
            a.Clear();
            b.Clear();
            var n = 0;
            foreach (var s in samples)
            {
                if (Math.Abs(s.Seen - model.Apply(s.X, s.Y, s.Drawn)) >= Near)
                {
                    continue;
                }
                n++;
                row[0] = s.Drawn;
                row[1] = s.Drawn * s.X;
                row[2] = s.Drawn * s.Y;
                row[3] = 1;
                row[4] = s.X;
                row[5] = s.Y;
                // The normal equations are symmetric: the upper half is summed, the lower copied below (each
                // product is the same either way round, so the sums are the same to the bit).
                for (var r = 0; r < 6; r++)
                {
                    b[r] += row[r] * s.Seen;
                    for (var c = r; c < 6; c++)
                    {
                        a[r * 6 + c] += row[r] * row[c];
                    }
                }
            }
            for (var r = 1; r < 6; r++)
            {
                for (var c = 0; c < r; c++)
                {
                    a[r * 6 + c] = a[c * 6 + r];
                }
            }
            // The 6×6 normal equations, b getting the solution.
            if (n < 40 || !Linear.Solve(a, b, 6, Singular))
            {
                break;
            }
            var fitted = new LightModel(b[0], b[1], b[2], b[3], b[4], b[5]);
            // A gain that turns negative somewhere on the marker is no light: keep the model before.
            if (MinGain(fitted) < 0.1 || MaxGain(fitted) > 6)
            {
                break;
            }
            model = fitted;
        }
        return model;
    }

    // The one gain and offset from the quartiles and medians of the drawn and the seen grey levels.
    private static LightModel Start(List<(float X, float Y, float Drawn, float Seen)> samples)
    {
        var count = samples.Count;
        Span<float> x = stackalloc float[3];
        Span<float> y = stackalloc float[3];
        if (!Quartiles(samples, drawn: true, x) || !Quartiles(samples, drawn: false, y))
        {
            // Not whole grey levels: sorted in rented arrays (this runs on every followed frame).
            var xs = ArrayPool<float>.Shared.Rent(count);
            var ys = ArrayPool<float>.Shared.Rent(count);
            for (var i = 0; i < count; i++)
            {
                xs[i] = samples[i].Drawn;
                ys[i] = samples[i].Seen;
            }
            Array.Sort(xs, 0, count);
            Array.Sort(ys, 0, count);
            (x[0], x[1], x[2]) = (xs[count / 4], xs[count / 2], xs[count * 3 / 4]);
            (y[0], y[1], y[2]) = (ys[count / 4], ys[count / 2], ys[count * 3 / 4]);
            ArrayPool<float>.Shared.Return(xs);
            ArrayPool<float>.Shared.Return(ys);
        }
        var spreadX = x[2] - x[0];
        var spreadY = y[2] - y[0];
        var gain = spreadX > 1 ? spreadY / spreadX : 1;
        return new LightModel(gain, 0, 0, y[1] - gain * x[1], 0, 0);
    }

    // The values at ranks n/4, n/2 and 3n/4 (of the samples sorted) counted in 256 bins, as grey levels are whole
    // numbers from 0 to 255: the same values a sort gives, without sorting. False when some value is not one.
    internal static bool Quartiles(List<(float X, float Y, float Drawn, float Seen)> samples, bool drawn, Span<float> into)
    {
        Span<int> bins = stackalloc int[256];
        bins.Clear();
        foreach (var s in samples)
        {
            var v = drawn ? s.Drawn : s.Seen;
            var level = (int)v;
            if (level != v || (uint)level > 255)
            {
                return false;
            }
            bins[level]++;
        }
        var count = samples.Count;
        Span<int> ranks = [count / 4, count / 2, count * 3 / 4];
        var seen = 0;
        var next = 0;
        for (var level = 0; level < 256 && next < 3; level++)
        {
            seen += bins[level];
            // Rank r (from 0) holds this level when fewer than r + 1 samples lie below the next one.
            while (next < 3 && ranks[next] < seen)
            {
                into[next++] = level;
            }
        }
        return next == 3;
    }

    private static double MinGain(LightModel m) => m.G0 - Math.Abs(m.Gx) - Math.Abs(m.Gy);

    private static double MaxGain(LightModel m) => m.G0 + Math.Abs(m.Gx) + Math.Abs(m.Gy);
}
