using Platform;

namespace AppResources;

/// <summary>
/// The pictures the app draws itself, drawn once per engine on first use and
/// kept on it: a picture can be changed by whoever holds it, so engines do not
/// share them.
/// </summary>
internal static class DrawnArt
{
    public static Picture Get(string key, Func<Picture> draw)
    {
        var drawn = Engine.Current.State<Drawn>().Pictures;
        if (!drawn.TryGetValue(key, out var picture))
        {
            picture = draw();
            drawn[key] = picture;
        }
        return picture;
    }

    private sealed class Drawn
    {
        public readonly Dictionary<string, Picture> Pictures = new(StringComparer.Ordinal);
    }
}
