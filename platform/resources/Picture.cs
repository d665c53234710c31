namespace Platform;

/// <summary>
/// A picture: either encoded file bytes (PNG, JPEG) that the window host
/// decodes, or raw RGBA pixels (a screen capture, a decoded video frame).
/// </summary>
public sealed class Picture
{
    private Picture(string name, byte[]? encoded, byte[]? rgba, int width, int height)
    {
        Name = name;
        Encoded = encoded;
        Rgba = rgba;
        Width = width;
        Height = height;
    }

    public string Name { get; set; }

    /// <summary>The file bytes, when the picture came from a file.</summary>
    public byte[]? Encoded { get; }

    private byte[]? _rgba;
    private int _writtenRevision = -1;

    /// <summary>
    /// Pixels, four bytes each, rows from the top, when known. A picture
    /// showing deferred pixels writes them here at the first read after
    /// each change.
    /// </summary>
    public byte[]? Rgba
    {
        get
        {
            if (Deferred is { } deferred && _writtenRevision != Revision)
            {
                _rgba ??= new byte[Width * Height * 4];
                deferred.WriteRgba(_rgba);
                _writtenRevision = Revision;
            }
            return _rgba;
        }
        private set
        {
            _rgba = value;
            Deferred = null;
        }
    }

    /// <summary>The pixels in their producer's form, while they have not been replaced by RGBA ones.</summary>
    public IDeferredPixels? Deferred { get; private set; }

    /// <summary>0 until known (encoded pictures learn their size when decoded).</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Grows whenever the pixels change, so a renderer knows to upload them again.</summary>
    public int Revision { get; private set; }

    /// <summary>The same counter as <see cref="Revision"/>, under its earlier name.</summary>
    public int Version => Revision;

    public static Picture FromEncoded(string name, byte[] bytes)
    {
        var (w, h) = PictureSize.Read(bytes);
        return new Picture(name, bytes, null, w, h);
    }

    public static Picture FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("the pixels must be width × height × 4 bytes");
        }
        return new Picture(name, null, rgba, width, height);
    }

    /// <summary>Replaces the pixels (a new video frame, say).</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("the pixels must be width × height × 4 bytes");
        }
        Width = width;
        Height = height;
        Rgba = rgba;
        Revision++;
    }

    /// <summary>
    /// Copies new pixels of the same size over the present ones, in place
    /// (a video frame each frame: nothing is allocated).
    /// </summary>
    public void ReplacePixels(ReadOnlySpan<byte> rgba)
    {
        if (Rgba is not { } own || rgba.Length != own.Length)
        {
            throw new ArgumentException("the new pixels must be as many as the present ones");
        }
        rgba.CopyTo(own);
        Deferred = null;
        Revision++;
    }

    /// <summary>
    /// Takes a buffer of the same size as the pixels and gives back the one it
    /// replaces, so a producer can reuse it for its next frame without copying.
    /// </summary>
    public byte[] ExchangePixels(byte[] rgba)
    {
        if (Rgba is not { } own || rgba.Length != own.Length)
        {
            throw new ArgumentException("the new pixels must be as many as the present ones");
        }
        Rgba = rgba;
        Revision++;
        return own;
    }

    /// <summary>Counts a change made by writing into <see cref="Rgba"/> directly.</summary>
    public void MarkPixelsChanged()
    {
        Deferred = null;
        Revision++;
    }

    /// <summary>
    /// Shows a frame kept in its producer's form, of the picture's size, and
    /// gives back the one it replaces (null when there was none), so the
    /// producer can reuse it; no RGBA is written until it is read.
    /// </summary>
    public IDeferredPixels? ExchangeDeferred(IDeferredPixels frame)
    {
        if (frame.Width != Width || frame.Height != Height)
        {
            throw new ArgumentException("the frame must be as large as the picture");
        }
        var old = Deferred;
        Deferred = frame;
        Revision++;
        return old;
    }

    public override string ToString() => $"{Name} ({Width}×{Height})";
}
