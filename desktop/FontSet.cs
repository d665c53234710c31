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

    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (var c = 160; c <= 383; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x25B2, 0x25BC, 0x25CF]);
        return list.ToArray();
    }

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

    /// <summary>Loads the faces (a window must be open). The regular and bold faces must exist; a missing oblique face falls back with a warning.</summary>
    public static FontSet Load(Action<string> warn)
    {
        var codepoints = Codepoints();
        var regularPath = Find("DejaVuSans.ttf", "DejaVu Sans:style=Book")
            ?? throw new FileNotFoundException("Font DejaVuSans.ttf not found in " + Folder + " (Debian package fonts-dejavu-core).");
        var boldPath = Find("DejaVuSans-Bold.ttf", "DejaVu Sans:style=Bold")
            ?? throw new FileNotFoundException("Font DejaVuSans-Bold.ttf not found in " + Folder + " (Debian package fonts-dejavu-core).");
        var regular = LoadFace(regularPath, codepoints);
        var bold = LoadFace(boldPath, codepoints);
        var italicPath = Find("DejaVuSans-Oblique.ttf", "DejaVu Sans:style=Oblique");
        var boldItalicPath = Find("DejaVuSans-BoldOblique.ttf", "DejaVu Sans:style=Bold Oblique");
        if (italicPath is null || boldItalicPath is null)
        {
            warn("The oblique faces of DejaVu Sans are missing (Debian package fonts-dejavu-extra); italic text is drawn upright.");
        }
        return new FontSet(regular, bold, italicPath, boldItalicPath);
    }

    private static Font LoadFace(string path, int[] codepoints)
    {
        var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            throw new InvalidDataException("Font " + path + " could not be loaded.");
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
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
