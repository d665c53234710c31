using System.Runtime.CompilerServices;
using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>GPU textures for pictures, uploaded on first use and again when a picture's pixels change.</summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public bool Bound;
    }

    private readonly ConditionalWeakTable<Picture, Entry> _entries = new();
    private readonly List<Texture2D> _all = new();

    /// <summary>Shows a texture drawn elsewhere (a camera's render target) wherever the picture is used; the cache does not own it.</summary>
    public void Bind(Picture picture, Texture2D texture) =>
        _entries.AddOrUpdate(picture, new Entry { Texture = texture, Version = picture.Version, Bound = true });

    public Texture2D? Get(Picture picture)
    {
        if (_entries.TryGetValue(picture, out var entry))
        {
            if (entry.Version == picture.Version || entry.Bound)
            {
                return entry.Texture;
            }
            if (picture.Rgba is { } px && px.Length == entry.Texture.Width * entry.Texture.Height * 4)
            {
                fixed (byte* data = px)
                {
                    Raylib.UpdateTexture(entry.Texture, data);
                }
                entry.Version = picture.Version;
                return entry.Texture;
            }
        }
        var texture = Upload(picture);
        if (texture is null)
        {
            return null;
        }
        _entries.AddOrUpdate(picture, new Entry { Texture = texture.Value, Version = picture.Version });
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
                return t.Id == 0 ? null : t;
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
    }
}
