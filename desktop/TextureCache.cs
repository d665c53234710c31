using System.Runtime.CompilerServices;
using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// GPU textures for pictures, uploaded on first use; when a picture's
/// revision changes (a new video frame) its pixels go into the same texture
/// with UpdateTexture, and only a change of size makes a new texture. A
/// picture showing YUV video frames gets its planes uploaded and turned into
/// RGBA on the GPU (<see cref="YuvTextures"/>), at the start of each frame
/// (<see cref="Refresh"/>), never its RGBA read.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Revision;
        public bool Bound;
        public YuvTextures.Planes? Planes;
    }

    private readonly ConditionalWeakTable<Picture, Entry> _entries = new();
    private readonly List<Texture2D> _all = new();
    private readonly List<(WeakReference<Picture> Picture, Entry Entry)> _video = new();
    private YuvTextures? _yuv;

    /// <summary>Shows a texture drawn elsewhere (a camera's render target) wherever the picture is used; the cache does not own it.</summary>
    public void Bind(Picture picture, Texture2D texture) =>
        _entries.AddOrUpdate(picture, new Entry { Texture = texture, Revision = picture.Revision, Bound = true });

    /// <summary>
    /// Brings every video picture drawn before up to its latest frame, on
    /// the GPU; called before a frame's drawing passes, since converting
    /// draws into a texture of its own. Pictures gone are let go.
    /// </summary>
    public void Refresh()
    {
        for (var i = _video.Count - 1; i >= 0; i--)
        {
            var (weak, entry) = _video[i];
            if (!weak.TryGetTarget(out var picture) || entry.Planes is null)
            {
                entry.Planes?.Unload();
                entry.Planes = null;
                _video.RemoveAt(i);
                continue;
            }
            if (entry.Revision != picture.Revision && picture.Deferred is YuvFrame frame
                && frame.Width == entry.Planes.Width && frame.Height == entry.Planes.Height && Yuv.IsValid)
            {
                Yuv.Convert(entry.Planes, frame);
                entry.Revision = picture.Revision;
            }
        }
    }

    private YuvTextures Yuv => _yuv ??= new YuvTextures();

    public Texture2D? Get(Picture picture)
    {
        if (_entries.TryGetValue(picture, out var entry))
        {
            if (entry.Revision == picture.Revision || entry.Bound)
            {
                return entry.Texture;
            }
            if (entry.Planes is { } planes)
            {
                if (picture.Deferred is YuvFrame frame && frame.Width == planes.Width && frame.Height == planes.Height)
                {
                    // Changed since the frame began: no GPU pass in the middle of drawing, the CPU converts this once.
                    YuvTextures.Fill(planes, picture.Rgba!);
                    entry.Revision = picture.Revision;
                    return entry.Texture;
                }
                planes.Unload();
                entry.Planes = null;
                _entries.Remove(picture);
            }
            else if (picture.Deferred is not YuvFrame && picture.Rgba is { } px && px.Length == entry.Texture.Width * entry.Texture.Height * 4)
            {
                fixed (byte* data = px)
                {
                    Raylib.UpdateTexture(entry.Texture, data);
                }
                entry.Revision = picture.Revision;
                return entry.Texture;
            }
            else
            {
                // Another size: the old texture goes, a new one is made below.
                Raylib.UnloadTexture(entry.Texture);
                _all.Remove(entry.Texture);
            }
        }
        if (picture.Deferred is YuvFrame yuv && Yuv.IsValid && YuvTextures.Make(yuv) is { } made)
        {
            YuvTextures.Fill(made, picture.Rgba!);
            var video = new Entry { Texture = made.Target.Texture, Revision = picture.Revision, Planes = made };
            _entries.AddOrUpdate(picture, video);
            _video.Add((new WeakReference<Picture>(picture), video));
            return video.Texture;
        }
        var texture = Upload(picture);
        if (texture is null)
        {
            return null;
        }
        _entries.AddOrUpdate(picture, new Entry { Texture = texture.Value, Revision = picture.Revision });
        _all.Add(texture.Value);
        return texture;
    }

    private static Texture2D? Upload(Picture picture)
    {
        Image image;
        if (picture.Rgba is { } rgba)
        {
            fixed (byte* data = rgba)
            {
                image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var t = Raylib.LoadTextureFromImage(image);
                if (t.Id == 0)
                {
                    return null;
                }
                Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
                return t;
            }
        }
        if (picture.Encoded is not { } encoded)
        {
            return null;
        }
        var kind = encoded.Length > 3 && encoded[0] == 0xFF && encoded[1] == 0xD8 ? ".jpg" : ".png";
        image = Raylib.LoadImageFromMemory(kind, encoded);
        if (image.Width == 0)
        {
            return null;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture.Id == 0 ? null : texture;
    }

    public void Dispose()
    {
        foreach (var t in _all)
        {
            Raylib.UnloadTexture(t);
        }
        _all.Clear();
        foreach (var (_, entry) in _video)
        {
            entry.Planes?.Unload();
            entry.Planes = null;
        }
        _video.Clear();
        _yuv?.Dispose();
        _yuv = null;
    }
}
