using Raylib_cs;
using Material = Platform.Material;

namespace Desktop;

/// <summary>
/// The fragment shader that draws <see cref="YuvPlanes"/>: each texel's Y
/// and its U,V (filtered in their own planes, two fetches) become RGB with the CPU
/// converter's BT.601 limited-range coefficients, then it is keyed (the
/// "Chromakey" mode, as <see cref="ChromakeyShader"/> does it) and tinted
/// as usual. The U,V plane stays bound on unit 1 from Begin to End, through
/// any batch the library draws meanwhile. The library keeps a two-channel
/// texture's second channel in alpha (its first in red, green and blue).
/// </summary>
internal sealed class VideoShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D planeUV;
        uniform vec4 colDiffuse;
        uniform int keyed;
        uniform vec3 keyColour;
        uniform float threshold;
        out vec4 finalColor;
        """ + ChromakeyShader.KeepFunction + """
        void main()
        {
            float y = texture(texture0, fragTexCoord).r * 255.0 - 16.0;
            vec4 uv = texture(planeUV, fragTexCoord);
            float u = uv.r * 255.0 - 128.0;
            float v = uv.a * 255.0 - 128.0;
            vec3 rgb = clamp((298.0 * y + vec3(409.0 * v, -100.0 * u - 208.0 * v, 516.0 * u)) / 65280.0, 0.0, 1.0);
            float keep = 1.0;
            if (keyed != 0)
            {
                keep = keyKeep(rgb, keyColour, threshold);
                if (keep <= 0.0) discard;
            }
            finalColor = vec4(rgb, 1.0) * fragColor * colDiffuse;
            finalColor.a *= keep;
        }
        """;

    private readonly Shader _shader;
    private readonly int _uvLocation;
    private readonly int _keyedLocation;
    private readonly int _keyLocation;
    private readonly int _thresholdLocation;

    public VideoShader()
    {
        _shader = FragmentShaders.Load(Fragment);
        _uvLocation = Raylib.GetShaderLocation(_shader, "planeUV");
        _keyedLocation = Raylib.GetShaderLocation(_shader, "keyed");
        _keyLocation = Raylib.GetShaderLocation(_shader, "keyColour");
        _thresholdLocation = Raylib.GetShaderLocation(_shader, "threshold");
    }

    public bool IsValid => Raylib.IsShaderValid(_shader) && _uvLocation >= 0 && _keyedLocation >= 0;

    /// <summary>Starts drawing the planes (keyed by the material's colour and threshold when given); what was batched before is drawn first.</summary>
    public void Begin(YuvPlanes planes, Material? keyedBy)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _uvLocation, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _keyedLocation, keyedBy is null ? 0 : 1, ShaderUniformDataType.Int);
        if (keyedBy is not null)
        {
            FragmentShaders.SetKey(_shader, _keyLocation, _thresholdLocation, keyedBy);
        }
        Bind(1, planes.UV.Id);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Bind(1, 0);
    }

    private static void Bind(int unit, uint texture)
    {
        Rlgl.ActiveTextureSlot(unit);
        if (texture == 0)
        {
            Rlgl.DisableTexture();
        }
        else
        {
            Rlgl.EnableTexture(texture);
        }
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(_shader))
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
