using Platform;

namespace AppScenes;

/// <summary>Small pictures of the game, drawn in code.</summary>
public static class GamePictures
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
}
