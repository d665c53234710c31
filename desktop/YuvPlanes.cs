using Raylib_cs;

namespace Desktop;

/// <summary>
/// The GPU side of a picture showing YUV 4:2:0 video frames (NV12): the luma
/// plane as a single-channel texture and the interleaved U,V plane as a
/// two-channel one (1.5 bytes a pixel instead of RGBA's 4, nothing converted
/// on the CPU, two fetches a pixel to draw), uploaded once per new frame
/// however many times it is drawn, whole or only the parts the views drawn
/// from it can see (<see cref="UploadRegion"/>); <see cref="VideoShader"/> turns them
/// into colour as they are drawn.
/// </summary>
internal sealed unsafe class YuvPlanes
{
    private YuvPlanes(Texture2D y, Texture2D uv)
    {
        Y = y;
        UV = uv;
    }

    /// <summary>Full size; what a drawer binds as the texture and measures source rectangles on.</summary>
    public Texture2D Y { get; }

    /// <summary>U in its first channel, V in its second (read as alpha, see <see cref="VideoShader"/>).</summary>
    public Texture2D UV { get; }

    public int Revision { get; set; } = -1;

    public int Width => Y.Width;

    public int Height => Y.Height;

    public static YuvPlanes? Make(YuvFrame frame)
    {
        var planes = new YuvPlanes(Plane(frame.PlaneWidth, frame.PlaneHeight, 1), Plane(frame.ChromaWidth, frame.ChromaHeight, 2));
        if (planes.Y.Id == 0 || planes.UV.Id == 0)
        {
            planes.Unload();
            return null;
        }
        return planes;
    }

    private static Texture2D Plane(int width, int height, int channels)
    {
        var empty = new byte[width * height * channels];
        fixed (byte* data = empty)
        {
            // One level, no mipmaps: an upload is the plane's bytes and nothing worked out from them.
            var format = channels == 1 ? PixelFormat.UncompressedGrayscale : PixelFormat.UncompressedGrayAlpha;
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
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
            Raylib.UpdateTexture(UV, data + frame.ChromaStart);
        }
        Uploaded.MarkAll();
    }

    /// <summary>Uploads the parts of the frame that <paramref name="wanted"/> marks and are not on the GPU yet.</summary>
    public void Upload(YuvFrame frame, UploadRegion wanted)
    {
        foreach (var (c0, c1, r0, r1) in Uploaded.Missing(wanted))
        {
            // Whole chroma samples: the luma rectangle starts and ends on even pixels.
            var x0 = c0 * frame.PlaneWidth / UploadRegion.Columns & ~1;
            var x1 = Math.Min(frame.PlaneWidth, (c1 * frame.PlaneWidth / UploadRegion.Columns + 1) & ~1);
            var y0 = r0 * frame.PlaneHeight / UploadRegion.Rows & ~1;
            var y1 = Math.Min(frame.PlaneHeight, (r1 * frame.PlaneHeight / UploadRegion.Rows + 1) & ~1);
            Part(Y, frame.Data, 0, frame.PlaneWidth, 1, x0, x1, y0, y1);
            var (cx0, cx1, cy0, cy1) = (x0 / 2, Math.Min(frame.ChromaWidth, (x1 + 1) / 2), y0 / 2, Math.Min(frame.ChromaHeight, (y1 + 1) / 2));
            Part(UV, frame.Data, frame.ChromaStart, frame.ChromaWidth, 2, cx0, cx1, cy0, cy1);
        }
        Uploaded.Add(wanted);
    }

    /// <summary>One rectangle of one plane (texels of <paramref name="texel"/> bytes), its rows gathered into one block first (the upload takes no row stride).</summary>
    private void Part(Texture2D plane, byte[] data, int start, int width, int texel, int x0, int x1, int y0, int y1)
    {
        var w = x1 - x0;
        var h = y1 - y0;
        if (w <= 0 || h <= 0)
        {
            return;
        }
        var row = w * texel;
        if (_staging.Length < row * h)
        {
            _staging = new byte[row * h];
        }
        for (var y = 0; y < h; y++)
        {
            Buffer.BlockCopy(data, start + ((y0 + y) * width + x0) * texel, _staging, y * row, row);
        }
        fixed (byte* block = _staging)
        {
            Raylib.UpdateTextureRec(plane, new Rectangle(x0, y0, w, h), block);
        }
    }

    public void SetWrap(TextureWrap wrap)
    {
        Raylib.SetTextureWrap(Y, wrap);
        Raylib.SetTextureWrap(UV, wrap);
    }

    public void SetFilter(TextureFilter filter)
    {
        Raylib.SetTextureFilter(Y, filter);
        Raylib.SetTextureFilter(UV, filter);
    }

    public void Unload()
    {
        Raylib.UnloadTexture(Y);
        Raylib.UnloadTexture(UV);
    }
}
