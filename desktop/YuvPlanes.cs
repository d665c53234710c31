using Raylib_cs;

namespace Desktop;

/// <summary>
/// The GPU side of a picture showing YUV 4:2:0 video frames: the three
/// planes as single-channel textures (1.5 bytes a pixel instead of RGBA's
/// 4, and nothing converted on the CPU), uploaded once per new frame
/// however many times it is drawn, whole or only the parts the views drawn
/// from it can see (<see cref="UploadRegion"/>); <see cref="VideoShader"/> turns them
/// into colour as they are drawn.
/// </summary>
internal sealed unsafe class YuvPlanes
{
    private YuvPlanes(Texture2D y, Texture2D u, Texture2D v)
    {
        Y = y;
        U = u;
        V = v;
    }

    /// <summary>Full size; what a drawer binds as the texture and measures source rectangles on.</summary>
    public Texture2D Y { get; }

    public Texture2D U { get; }

    public Texture2D V { get; }

    public int Revision { get; set; } = -1;

    public int Width => Y.Width;

    public int Height => Y.Height;

    public static YuvPlanes? Make(YuvFrame frame)
    {
        var planes = new YuvPlanes(Plane(frame.Width, frame.Height), Plane(frame.ChromaWidth, frame.ChromaHeight), Plane(frame.ChromaWidth, frame.ChromaHeight));
        if (planes.Y.Id == 0 || planes.U.Id == 0 || planes.V.Id == 0)
        {
            planes.Unload();
            return null;
        }
        return planes;
    }

    private static Texture2D Plane(int width, int height)
    {
        var empty = new byte[width * height];
        fixed (byte* data = empty)
        {
            // One level, no mipmaps: an upload is the plane's bytes and nothing worked out from them.
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    /// <summary>What of the frame of <see cref="Revision"/> is on the GPU.</summary>
    public UploadRegion Uploaded { get; } = new();

    private byte[] _staging = [];

    public void Upload(YuvFrame frame)
    {
        fixed (byte* data = frame.Data)
        {
            Raylib.UpdateTexture(Y, data);
            Raylib.UpdateTexture(U, data + frame.UStart);
            Raylib.UpdateTexture(V, data + frame.VStart);
        }
        Uploaded.MarkAll();
    }

    /// <summary>Uploads the parts of the frame that <paramref name="wanted"/> marks and are not on the GPU yet.</summary>
    public void Upload(YuvFrame frame, UploadRegion wanted)
    {
        foreach (var (c0, c1, r0, r1) in Uploaded.Missing(wanted))
        {
            // Whole chroma samples: the luma rectangle starts and ends on even pixels.
            var x0 = c0 * frame.Width / UploadRegion.Columns & ~1;
            var x1 = Math.Min(frame.Width, (c1 * frame.Width / UploadRegion.Columns + 1) & ~1);
            var y0 = r0 * frame.Height / UploadRegion.Rows & ~1;
            var y1 = Math.Min(frame.Height, (r1 * frame.Height / UploadRegion.Rows + 1) & ~1);
            Part(Y, frame.Data, 0, frame.Width, x0, x1, y0, y1);
            var (cx0, cx1, cy0, cy1) = (x0 / 2, Math.Min(frame.ChromaWidth, (x1 + 1) / 2), y0 / 2, Math.Min(frame.ChromaHeight, (y1 + 1) / 2));
            Part(U, frame.Data, frame.UStart, frame.ChromaWidth, cx0, cx1, cy0, cy1);
            Part(V, frame.Data, frame.VStart, frame.ChromaWidth, cx0, cx1, cy0, cy1);
        }
        Uploaded.Add(wanted);
    }

    /// <summary>One rectangle of one plane, its rows gathered into one block first (the upload takes no row stride).</summary>
    private void Part(Texture2D plane, byte[] data, int start, int stride, int x0, int x1, int y0, int y1)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        if (_staging.Length < w * h)
        {
            _staging = new byte[w * h];
        }
        for (var y = 0; y < h; y++)
        {
            Buffer.BlockCopy(data, start + (y0 + y) * stride + x0, _staging, y * w, w);
        }
        fixed (byte* block = _staging)
        {
            Raylib.UpdateTextureRec(plane, new Rectangle(x0, y0, w, h), block);
        }
    }

    public void SetWrap(TextureWrap wrap)
    {
        Raylib.SetTextureWrap(Y, wrap);
        Raylib.SetTextureWrap(U, wrap);
        Raylib.SetTextureWrap(V, wrap);
    }

    public void SetFilter(TextureFilter filter)
    {
        Raylib.SetTextureFilter(Y, filter);
        Raylib.SetTextureFilter(U, filter);
        Raylib.SetTextureFilter(V, filter);
    }

    public void Unload()
    {
        Raylib.UnloadTexture(Y);
        Raylib.UnloadTexture(U);
        Raylib.UnloadTexture(V);
    }
}
