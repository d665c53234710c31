using System.Diagnostics;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// DejaVu Sans in its four faces, loaded with an explicit list of codepoints
/// (Latin-1, Latin Extended-A and the punctuation and arrows the app uses),
/// so accented Portuguese draws as such. The atlases are drawn scaled, with
/// mipmaps for small sizes.
/// </summary>
public sealed class FontSet : IDisposable
{
    public const int AtlasSize = 64;
    private const string Folder = "/usr/share/fonts/truetype/dejavu";

    private readonly string? _italicPath;
    private readonly string? _boldItalicPath;
    private Font? _italic;
    private Font? _boldItalic;

    private FontSet(Font regular, Font bold, string? italicPath, string? boldItalicPath)
    {
        Regular = regular;
        Bold = bold;
        _italicPath = italicPath;
        _boldItalicPath = boldItalicPath;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Loaded when first asked for (on the window's thread): most screens, the splash among them, need no oblique face, so the first frame does not wait for one.</summary>
    public Font Italic => _italic ??= _italicPath is null ? Regular : LoadFace(_italicPath, Codepoints());

    public Font BoldItalic => _boldItalic ??= _boldItalicPath is null ? Bold : LoadFace(_boldItalicPath, Codepoints());

    public Font For(bool bold, bool italic) => (bold, italic) switch
    {
        (true, true) => BoldItalic,
        (true, false) => Bold,
        (false, true) => Italic,
        _ => Regular,
    };

    /// <summary>The characters every face holds: those an input field takes (<see cref="Platform.DrawnCharacters"/>).</summary>
    public static int[] Codepoints() => Platform.DrawnCharacters.All();

    /// <summary>Finds a face by its file name in the usual folder, else through fontconfig; null when missing.</summary>
    public static string? Find(string fileName, string fontconfigPattern)
    {
        var direct = Path.Combine(Folder, fileName);
        if (File.Exists(direct))
        {
            return direct;
        }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", fontconfigPattern]) { RedirectStandardOutput = true, UseShellExecute = false });
            var found = p?.StandardOutput.ReadToEnd().Trim();
            p?.WaitForExit(2000);
            return !string.IsNullOrEmpty(found) && File.Exists(found) && Path.GetFileName(found) == fileName ? found : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Starts drawing the glyphs of the regular and bold faces into their atlases, each on a thread
    /// of its own; no window is needed for that, so it runs while the window opens.
    /// <see cref="Load(Preparing, Action{string})"/> then only hands the atlases to the GPU.
    /// </summary>
    public static Preparing Prepare()
    {
        var codepoints = Codepoints();
        return new Preparing(
            Task.Run(() => Rasterise(Find("DejaVuSans.ttf", "DejaVu Sans:style=Book")
                ?? throw new FileNotFoundException("Font DejaVuSans.ttf not found in " + Folder + " (Debian package fonts-dejavu-core)."), codepoints)),
            Task.Run(() => Rasterise(Find("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold")
                ?? throw new FileNotFoundException("Font DejaVuSans-Bold.ttf not found in " + Folder + " (Debian package fonts-dejavu-core)."), codepoints)));
    }

    /// <summary>Loads the faces (a window must be open). The regular and bold faces must exist; a missing oblique face falls back with a warning.</summary>
    public static FontSet Load(Action<string> warn) => Load(Prepare(), warn);

    /// <summary>As <see cref="Load(Action{string})"/>, with the regular and bold atlases begun by <see cref="Prepare"/>.</summary>
    public static FontSet Load(Preparing preparing, Action<string> warn)
    {
        var (regularFace, boldFace) = preparing.Wait();
        Font regular;
        try
        {
            regular = Upload(regularFace);
        }
        catch
        {
            Free(boldFace);
            throw;
        }
        Font bold;
        try
        {
            bold = Upload(boldFace);
        }
        catch
        {
            Raylib.UnloadFont(regular);
            throw;
        }
        var italicPath = Find("DejaVuSans-Oblique.ttf", "DejaVu Sans:style=Oblique");
        var boldItalicPath = Find("DejaVuSans-BoldOblique.ttf", "DejaVu Sans:style=Bold Oblique");
        if (italicPath is null || boldItalicPath is null)
        {
            warn("The oblique faces of DejaVu Sans are missing (Debian package fonts-dejavu-extra); italic text is drawn upright.");
        }
        return new FontSet(regular, bold, italicPath, boldItalicPath);
    }

    private static Font LoadFace(string path, int[] codepoints) => Upload(Rasterise(path, codepoints));

    /// <summary>
    /// The glyphs of a face drawn into one atlas picture, as the graphics library's own font
    /// loading does (same size, padding and packing), without touching the GPU: any thread.
    /// </summary>
    private static unsafe Face Rasterise(string path, int[] codepoints)
    {
        var data = File.ReadAllBytes(path);
        fixed (byte* file = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(file, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                throw new InvalidDataException("Font " + path + " could not be loaded.");
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, Padding, 0);
            for (var i = 0; i < codepoints.Length; i++)
            {
                // Each glyph's own picture cut from the atlas, as the library keeps it.
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            return new Face(path, glyphs, recs, atlas, codepoints.Length);
        }
    }

    /// <summary>The atlas made a texture with mipmaps (the window's thread).</summary>
    private static unsafe Font Upload(Face face)
    {
        var font = new Font { BaseSize = AtlasSize, GlyphCount = face.Count, GlyphPadding = Padding, Glyphs = face.Glyphs, Recs = face.Recs };
        font.Texture = Raylib.LoadTextureFromImage(face.Atlas);
        Raylib.UnloadImage(face.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidDataException("Font " + face.Path + " could not be loaded.");
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    // The library's padding around each glyph of an atlas.
    private const int Padding = 4;

    /// <summary>A face's glyphs and atlas, drawn but not yet on the GPU.</summary>
    internal sealed unsafe class Face(string path, GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count)
    {
        public string Path { get; } = path;
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Atlas { get; } = atlas;
        public int Count { get; } = count;
    }

    /// <summary>What a face that never reached the GPU holds (no window is needed to free it).</summary>
    private static unsafe void Free(Face face)
    {
        Raylib.UnloadImage(face.Atlas);
        Raylib.UnloadFontData(face.Glyphs, face.Count);
        Raylib.MemFree(face.Recs);
    }

    /// <summary>The regular and bold atlases on their way (see <see cref="Prepare"/>).</summary>
    public sealed class Preparing
    {
        private readonly Task<Face> _regular;
        private readonly Task<Face> _bold;

        internal Preparing(Task<Face> regular, Task<Face> bold)
        {
            _regular = regular;
            _bold = bold;
        }

        /// <summary>Both faces; when one failed, the other is freed and the failure thrown.</summary>
        internal (Face Regular, Face Bold) Wait()
        {
            try
            {
                Task.WaitAll(_regular, _bold);
            }
            catch (AggregateException)
            {
                Discard();
                throw (_regular.Exception ?? _bold.Exception)!.InnerException!;
            }
            return (_regular.Result, _bold.Result);
        }

        /// <summary>Frees what was drawn when it will not be used (the window did not open).</summary>
        public void Discard()
        {
            foreach (var task in new[] { _regular, _bold })
            {
                try
                {
                    Free(task.GetAwaiter().GetResult());
                }
                catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException or IOException)
                {
                }
            }
        }
    }

    public void Dispose()
    {
        var unloaded = new HashSet<uint>();
        foreach (var f in new[] { Regular, Bold, _italic ?? Regular, _boldItalic ?? Bold })
        {
            if (unloaded.Add(f.Texture.Id))
            {
                Raylib.UnloadFont(f);
            }
        }
    }
}
