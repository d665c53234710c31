namespace Platform;

/// <summary>Random draws; seedable so that tests repeat.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource() => _random = new Random();

    public RandomSource(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>A real number from <paramref name="min"/> to <paramref name="max"/>, both ends possible.</summary>
    public float Range(float min, float max)
    {
        if (max < min)
        {
            (min, max) = (max, min);
        }
        // NextInt64 over an inclusive grid makes both ends reachable.
        const long steps = 1L << 24;
        var t = _random.NextInt64(steps + 1) / (double)steps;
        return (float)(min + (max - min) * t);
    }

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    /// <summary>A whole number from 0 up to, not including, n.</summary>
    public int Below(int n) => n <= 0 ? 0 : _random.Next(n);

    /// <summary>A real number from 0 to 1, both ends possible.</summary>
    public float Value => Range(0f, 1f);
}
