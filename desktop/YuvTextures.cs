using Raylib_cs;

namespace Desktop;

/// <summary>
/// Shows a YUV 4:2:0 video frame as an RGBA texture: the three planes go to
/// the GPU as single-channel textures (1.5 bytes a pixel instead of 4, and
/// no conversion on the CPU), and one pass of a fragment shader writes RGBA
/// into a render texture that every drawer samples as it would an uploaded
/// picture, however many times the frame is drawn (two eyes, a chroma key).
/// </summary>
internal sealed unsafe class YuvTextures : IDisposable
{
    // Each pixel reads its own Y texel and the chroma texel it shares with
    // three neighbours, exactly (no filtering), with the CPU converter's
    // BT.601 limited-range coefficients, so both give the same colours.
    // gl_FragCoord counts rows from the bottom, as the texture's rows lie
    // in memory: row 0 of the frame is row 0 of the target.
    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform sampler2D planeU;
        uniform sampler2D planeV;
        out vec4 finalColor;
        void main()
        {
            ivec2 p = ivec2(gl_FragCoord.xy);
            float y = floor(texelFetch(texture0, p, 0).r * 255.0 + 0.5) - 16.0;
            float u = floor(texelFetch(planeU, p / 2, 0).r * 255.0 + 0.5) - 128.0;
            float v = floor(texelFetch(planeV, p / 2, 0).r * 255.0 + 0.5) - 128.0;
            float c = 298.0 * y + 128.0;
            vec3 rgb = vec3(c + 409.0 * v, c - 100.0 * u - 208.0 * v, c + 516.0 * u);
            finalColor = vec4(clamp(floor(rgb / 256.0), 0.0, 255.0) / 255.0, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _uLocation;
    private readonly int _vLocation;

    public YuvTextures()
    {
        var code = System.Text.Encoding.UTF8.GetBytes(Fragment + "\0");
        fixed (byte* fs = code)
        {
            _shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
        _uLocation = Raylib.GetShaderLocation(_shader, "planeU");
        _vLocation = Raylib.GetShaderLocation(_shader, "planeV");
    }

    public bool IsValid => Raylib.IsShaderValid(_shader) && _uLocation >= 0 && _vLocation >= 0;

    /// <summary>The GPU side of one picture showing YUV frames.</summary>
    public sealed class Planes
    {
        public Texture2D Y;
        public Texture2D U;
        public Texture2D V;
        public RenderTexture2D Target;

        public int Width => Target.Texture.Width;

        public int Height => Target.Texture.Height;

        public void Unload()
        {
            Raylib.UnloadTexture(Y);
            Raylib.UnloadTexture(U);
            Raylib.UnloadTexture(V);
            Raylib.UnloadRenderTexture(Target);
        }
    }

    public static Planes? Make(YuvFrame frame)
    {
        var planes = new Planes
        {
            Y = Plane(frame.Width, frame.Height),
            U = Plane(frame.ChromaWidth, frame.ChromaHeight),
            V = Plane(frame.ChromaWidth, frame.ChromaHeight),
            Target = Raylib.LoadRenderTexture(frame.Width, frame.Height),
        };
        if (planes.Y.Id == 0 || planes.U.Id == 0 || planes.V.Id == 0 || planes.Target.Id == 0)
        {
            planes.Unload();
            return null;
        }
        Raylib.SetTextureFilter(planes.Target.Texture, TextureFilter.Bilinear);
        return planes;
    }

    private static Texture2D Plane(int width, int height)
    {
        var empty = new byte[width * height];
        fixed (byte* data = empty)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Point);
            return texture;
        }
    }

    /// <summary>
    /// Uploads the frame's planes and converts them into the target. Only
    /// between drawing passes: it draws into the target with its own
    /// viewport and matrices, which it leaves set for the screen.
    /// </summary>
    public void Convert(Planes planes, YuvFrame frame)
    {
        fixed (byte* data = frame.Data)
        {
            Raylib.UpdateTexture(planes.Y, data);
            Raylib.UpdateTexture(planes.U, data + frame.UStart);
            Raylib.UpdateTexture(planes.V, data + frame.VStart);
        }
        Raylib.BeginTextureMode(planes.Target);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _uLocation, planes.U);
        Raylib.SetShaderValueTexture(_shader, _vLocation, planes.V);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexture(planes.Y, 0, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Fills the target from RGBA worked out on the CPU: for a frame first met while a pass is being drawn.</summary>
    public static void Fill(Planes planes, byte[] rgba)
    {
        fixed (byte* data = rgba)
        {
            Raylib.UpdateTexture(planes.Target.Texture, data);
        }
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(_shader))
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
