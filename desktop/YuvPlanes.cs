using Raylib_cs;

namespace Desktop;

/// <summary>
/// The GPU side of a picture showing YUV 4:2:0 video frames: the three
/// planes as single-channel textures (1.5 bytes a pixel instead of RGBA's
/// 4, and nothing converted on the CPU), uploaded once per new frame
/// however many times it is drawn; <see cref="VideoShader"/> turns them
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

    public void Upload(YuvFrame frame)
    {
        fixed (byte* data = frame.Data)
        {
            Raylib.UpdateTexture(Y, data);
            Raylib.UpdateTexture(U, data + frame.UStart);
            Raylib.UpdateTexture(V, data + frame.VStart);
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
