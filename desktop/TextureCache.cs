using System.Runtime.CompilerServices;
using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// GPU textures for pictures, uploaded on first use; when a picture's
/// revision changes (a new video frame) its pixels go into the same texture
/// with UpdateTexture, and only a change of size makes a new texture.
/// A picture showing YUV video frames is also kept as its three planes
/// (<see cref="Video"/>), which drawers that know the video shader use; to
/// any other it is an RGBA texture as before, converted on the CPU.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Revision;
        public bool Bound;
    }

    private readonly ConditionalWeakTable<Picture, Entry> _entries = new();
    private readonly List<Texture2D> _all = new();
    private readonly ConditionalWeakTable<Picture, YuvPlanes> _planes = new();
    private readonly List<(WeakReference<Picture> Picture, YuvPlanes Planes)> _allPlanes = new();
    private VideoShader? _videoShader;
    private readonly UploadRegion _cutNeeded = new();
    private readonly UploadRegion _everything = Everything();

    private static UploadRegion Everything()
    {
        var all = new UploadRegion();
        all.MarkAll();
        return all;
    }

    /// <summary>The shader that draws <see cref="YuvPlanes"/>, made at first use.</summary>
    internal VideoShader VideoShader => _videoShader ??= new VideoShader();

    /// <summary>
    /// The planes of a picture showing a YUV frame, its latest frame uploaded
    /// (once per frame, however often it is drawn); null when the picture
    /// holds no such frame or the video shader is not there.
    /// </summary>
    /// <param name="needed">The part a drawer's view can see (only that is uploaded); null for all of it.</param>
    internal YuvPlanes? Video(Picture picture, UploadRegion? needed = null)
    {
        if (picture.Deferred is not YuvFrame frame || !VideoShader.IsValid)
        {
            return null;
        }
        if (_planes.TryGetValue(picture, out var planes) && (planes.Width != frame.PlaneWidth || planes.Height != frame.PlaneHeight))
        {
            planes.Unload();
            _planes.Remove(picture);
            _allPlanes.RemoveAll(p => ReferenceEquals(p.Planes, planes));
            planes = null;
        }
        if (planes is null)
        {
            if (YuvPlanes.Make(frame) is not { } made)
            {
                return null;
            }
            planes = made;
            _planes.AddOrUpdate(picture, planes);
            ForgetGonePlanes();
            _allPlanes.Add((new WeakReference<Picture>(picture), planes));
        }
        if (frame.Cut is { } cut)
        {
            // The views' needs are the whole panorama's; the cut follows them, and what goes up is what they need of each part.
            // A drawer that does not say what it needs (a flat picture) needs all of it: the frames are soon made whole.
            frame.Steer?.Seen(needed ?? _everything);
            needed = needed is null ? null : CutPlace.PlaneRegion(cut, frame.BandLeft, needed, _cutNeeded);
        }
        if (planes.Revision != picture.Revision)
        {
            planes.Uploaded.Clear();
            planes.Revision = picture.Revision;
        }
        if (needed is null)
        {
            if (!planes.Uploaded.IsFull)
            {
                planes.Upload(frame);
            }
        }
        else
        {
            planes.Upload(frame, needed);
        }
        return planes;
    }

    /// <summary>Unloads the planes of pictures no longer alive (a video closed).</summary>
    private void ForgetGonePlanes()
    {
        for (var i = _allPlanes.Count - 1; i >= 0; i--)
        {
            if (!_allPlanes[i].Picture.TryGetTarget(out _))
            {
                _allPlanes[i].Planes.Unload();
                _allPlanes.RemoveAt(i);
            }
        }
    }

    /// <summary>Shows a texture drawn elsewhere (a camera's render target) wherever the picture is used; the cache does not own it.</summary>
    public void Bind(Picture picture, Texture2D texture) =>
        _entries.AddOrUpdate(picture, new Entry { Texture = texture, Revision = picture.Revision, Bound = true });

    public Texture2D? Get(Picture picture)
    {
        if (_entries.TryGetValue(picture, out var entry))
        {
            if (entry.Revision == picture.Revision || entry.Bound)
            {
                return entry.Texture;
            }
            if (picture.Rgba is { } px && px.Length == entry.Texture.Width * entry.Texture.Height * 4)
            {
                fixed (byte* data = px)
                {
                    Raylib.UpdateTexture(entry.Texture, data);
                }
                entry.Revision = picture.Revision;
                return entry.Texture;
            }
            // Another size: the old texture goes, a new one is made below.
            Raylib.UnloadTexture(entry.Texture);
            _all.Remove(entry.Texture);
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
        foreach (var (_, planes) in _allPlanes)
        {
            planes.Unload();
        }
        _allPlanes.Clear();
        _videoShader?.Dispose();
        _videoShader = null;
    }
}
