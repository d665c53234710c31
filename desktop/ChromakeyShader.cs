using Raylib_cs;
using Platform;
using Material = Platform.Material;

namespace Desktop;

/// <summary>
/// The fragment shader of the "Chromakey" shading mode: texels whose RGB lies
/// within the threshold of the key colour are left out, with a narrow soft
/// edge so keyed borders do not fringe; the rest is tinted as usual.
/// </summary>
public sealed class ChromakeyShader : IDisposable
{
    /// <summary>How much of a texel stays: none within the threshold of the key, all beyond its soft edge.</summary>
    internal const string KeepFunction = """

        float keyKeep(vec3 rgb, vec3 key, float threshold)
        {
            return smoothstep(threshold, threshold + 0.08, distance(rgb, key));
        }

        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 keyColour;
        uniform float threshold;
        out vec4 finalColor;
        """ + KeepFunction + """
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float keep = keyKeep(texel.rgb, keyColour, threshold);
            if (keep <= 0.0) discard;
            finalColor = texel * fragColor * colDiffuse;
            finalColor.a *= keep;
        }
        """;

    private readonly Shader _shader;
    private readonly int _keyLocation;
    private readonly int _thresholdLocation;

    public ChromakeyShader()
    {
        _shader = FragmentShaders.Load(Fragment);
        _keyLocation = Raylib.GetShaderLocation(_shader, "keyColour");
        _thresholdLocation = Raylib.GetShaderLocation(_shader, "threshold");
    }

    public bool IsValid => Raylib.IsShaderValid(_shader) && _keyLocation >= 0;

    /// <summary>Starts drawing keyed by the material's colour and threshold; what was batched before is drawn first.</summary>
    public void Begin(Material material)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        FragmentShaders.SetKey(_shader, _keyLocation, _thresholdLocation, material);
    }

    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (Raylib.IsShaderValid(_shader))
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
