using Platform;

namespace AppScenes;

/// <summary>The game's small picture and sound, made in code.</summary>
public static class GameArt
{
    /// <summary>A filled disc with a soft edge on a clear square of <paramref name="size"/> pixels.</summary>
    public static Picture Disc(string name, int size, Colour colour)
    {
        var rgba = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var radius = size / 2f - 1f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                var i = (y * size + x) * 4;
                rgba[i] = (byte)(colour.R * 255);
                rgba[i + 1] = (byte)(colour.G * 255);
                rgba[i + 2] = (byte)(colour.B * 255);
                rgba[i + 3] = (byte)(colour.A * coverage * 255);
            }
        }
        return Picture.FromPixels(name, size, size, rgba);
    }

    /// <summary>A short tick: a tone that dies away in <paramref name="seconds"/>.</summary>
    public static Sound Tick(string name, float hertz = 880f, float seconds = 0.08f, int sampleRate = 44100)
    {
        var samples = new float[(int)(seconds * sampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)sampleRate;
            samples[i] = 0.5f * MathF.Sin(MathF.Tau * hertz * t) * MathF.Exp(-t * 40f);
        }
        return Sound.FromSamples(name, sampleRate, 1, samples);
    }
}
