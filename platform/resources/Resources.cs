/*
 * Turns a path into a normalised key and looks it up in the store that matches the requested type.
 * Templates and materials come only from registration, while text and video clips are searched for
 * on disk at each load. Pictures and sounds are kept after the first load, so later loads share
 * one object. File lookups all go through one search that takes a filter on the extension.
 */
namespace Platform;

/// <summary>
/// Packaged resources by path without extension: text files and pictures under
/// the resource folder, templates and materials registered by code. Loading is
/// typed: a missing path, or a resource of another kind, gives null.
/// </summary>
public sealed class Resources
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] ClipExtensions = [".mp4", ".webm", ".mov", ".mkv", ".m4v", ".ogv"];
    private static readonly string[] SoundExtensions = [".wav", ".ogg", ".mp3", ".flac", ".m4a", ".aac", ".opus"];
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds registered pictures and those read from files alike, so a registered one is found
    /// before the disk is searched.
    /// </summary>
    private readonly Dictionary<string, Picture> _pictures = new(StringComparer.Ordinal);
    private readonly Log _log;

    internal Resources(string folder, Log log)
    {
        Folder = folder;
        _log = log;
    }

    /// <summary>Where the packaged files are.</summary>
    public string Folder { get; set; }

    public void RegisterTemplate(string path, Func<SceneObject?, SceneObject> build) => _templates[Normalise(path)] = new Template(Normalise(path), build);

    /// <summary>Registers a packaged material; visuals given it take their own copy.</summary>
    public void RegisterMaterial(string path, Material material)
    {
        // Marks the caller's own object, not a copy; the flag is what makes a visual's Material
        // setter copy it.
        material.IsPackaged = true;
        _materials[Normalise(path)] = material;
    }

    public void RegisterPicture(string path, Picture picture) => _pictures[Normalise(path)] = picture;

    public T? Load<T>(string path) where T : class
    {
        var key = Normalise(path);
        // Types are compared exactly, so asking for a base type such as object gives null.
        object? found = typeof(T) switch
        {
            var t when t == typeof(Template) => _templates.GetValueOrDefault(key),
            var t when t == typeof(Material) => _materials.GetValueOrDefault(key),
            var t when t == typeof(Picture) => _pictures.GetValueOrDefault(key) ?? LoadPicture(key),
            var t when t == typeof(TextResource) => LoadText(key),
            var t when t == typeof(VideoClip) => FindFile(key, f => ClipExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())) is { } clip ? new VideoClip(key, clip) : null,
            var t when t == typeof(Sound) => LoadSound(key),
            _ => null,
        };
        return found as T;
    }

    /// <summary>
    /// "\Quizz\AnswerBlock/" becomes "Quizz/AnswerBlock"; case is kept, and the stores tell it
    /// apart.
    /// </summary>
    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    private TextResource? LoadText(string key)
    {
        // Text has no extension list: whatever is not a picture extension is accepted.
        var file = FindFile(key, f => !PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
        return file is null ? null : new TextResource(key, File.ReadAllBytes(file));
    }

    /// <summary>A packaged sound, decoded when first played; one object per path, so it is decoded once.</summary>
    private Sound? LoadSound(string key)
    {
        if (_sounds.TryGetValue(key, out var known))
        {
            return known;
        }
        var file = FindFile(key, f => SoundExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
        // A miss is not remembered, so a file added later can still be found.
        if (file is null)
        {
            return null;
        }
        var sound = Sound.FromFile(key, file);
        _sounds[key] = sound;
        return sound;
    }

    private Picture? LoadPicture(string key)
    {
        var file = FindFile(key, f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
        if (file is null)
        {
            return null;
        }
        var picture = Picture.FromEncoded(key, File.ReadAllBytes(file));
        _pictures[key] = picture;
        return picture;
    }

    private string? FindFile(string key, Func<string, bool> accept)
    {
        // Two dots in a row are refused anywhere in the key, even within a name such as "a..b".
        if (key.Length == 0 || key.Contains("..", StringComparison.Ordinal))
        {
            return null;
        }
        var full = Path.Combine(Folder, key);
        var dir = Path.GetDirectoryName(full);
        if (dir is null || !Directory.Exists(dir))
        {
            return null;
        }
        var name = Path.GetFileName(full);
        // The query runs lazily, so FirstOrDefault must stay inside the try for listing errors to
        // be caught here.
        try
        {
            // The pattern for "intro" also matches "intro.en.txt", which the name check drops
            // because "intro.en" differs. Sorting makes the choice independent of listing order:
            // "intro.jpg" wins over "intro.png".
            return Directory.EnumerateFiles(dir, name + ".*")
                .Where(f => Path.GetFileNameWithoutExtension(f) == name && accept(f))
                .OrderBy(f => f, StringComparer.Ordinal)
                .FirstOrDefault();
        }
        catch (IOException ex)
        {
            _log.Warning($"Resource '{key}' could not be read: {ex.Message}");
            return null;
        }
    }
}
