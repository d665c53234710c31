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
        uniform int cut;
        uniform vec4 cutBand;
        uniform vec4 cutRows;
        uniform vec4 cutSpans;
        out vec4 finalColor;
        """ + ChromakeyShader.KeepFunction + """
        vec2 inPlanes(vec2 t, vec2 at)
        {
            float row = cutSpans.w;
            return vec2(at.x, clamp(t.y + at.y, t.y + row, t.y + t.x - row));
        }
        // Where a point of the whole panorama is in a cut frame: the caps near the poles, the band
        // where it reaches (clear of its edges, where the filter would read past it), else the small
        // panorama. cutBand: band's left, band's width, edge (shares of the panorama's width), cap
        // (share of its rows); cutRows: first rows of band, north cap, south cap, small panorama;
        // cutSpans: their heights, then one row (shares of the planes' rows).
        vec2 place(vec2 t)
        {
            if (cut == 0) return t;
            float u = fract(t.x);
            float v = clamp(t.y, 0.0, 1.0);
            float cap = cutBand.w;
            if (v < cap) return inPlanes(vec2(cutSpans.y, cutRows.y), vec2(u, v / cap * cutSpans.y));
            if (v > 1.0 - cap) return inPlanes(vec2(cutSpans.y, cutRows.z), vec2(u, (v - 1.0 + cap) / cap * cutSpans.y));
            float d = fract(u - cutBand.x);
            if (d >= cutBand.z && d <= cutBand.y - cutBand.z)
                return inPlanes(vec2(cutSpans.x, cutRows.x), vec2(d / cutBand.y, (v - cap) / (1.0 - 2.0 * cap) * cutSpans.x));
            return inPlanes(vec2(cutSpans.z, cutRows.w), vec2(u, v * cutSpans.z));
        }
        void main()
        {
            vec2 at = place(fragTexCoord);
            float y = texture(texture0, at).r * 255.0 - 16.0;
            vec4 uv = texture(planeUV, at);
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
    private readonly int _cutLocation;
    private readonly int _cutBandLocation;
    private readonly int _cutRowsLocation;
    private readonly int _cutSpansLocation;

    public VideoShader()
    {
        _shader = FragmentShaders.Load(Fragment);
        _uvLocation = Raylib.GetShaderLocation(_shader, "planeUV");
        _keyedLocation = Raylib.GetShaderLocation(_shader, "keyed");
        _keyLocation = Raylib.GetShaderLocation(_shader, "keyColour");
        _thresholdLocation = Raylib.GetShaderLocation(_shader, "threshold");
        _cutLocation = Raylib.GetShaderLocation(_shader, "cut");
        _cutBandLocation = Raylib.GetShaderLocation(_shader, "cutBand");
        _cutRowsLocation = Raylib.GetShaderLocation(_shader, "cutRows");
        _cutSpansLocation = Raylib.GetShaderLocation(_shader, "cutSpans");
    }

    public bool IsValid => Raylib.IsShaderValid(_shader) && _uvLocation >= 0 && _keyedLocation >= 0;

    /// <summary>
    /// Starts drawing the planes (keyed by the material's colour and threshold when given); what was
    /// batched before is drawn first. A frame cut to a view is drawn as the whole panorama it was cut from.
    /// </summary>
    public void Begin(YuvPlanes planes, Material? keyedBy, YuvFrame? frame = null)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _uvLocation, 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _keyedLocation, keyedBy is null ? 0 : 1, ShaderUniformDataType.Int);
        if (keyedBy is not null)
        {
            FragmentShaders.SetKey(_shader, _keyLocation, _thresholdLocation, keyedBy);
        }
        SetCut(frame?.Cut, frame?.BandLeft);
        Bind(1, planes.UV.Id);
    }

    private void SetCut(PanoramaCut? cut, int? left)
    {
        Raylib.SetShaderValue(_shader, _cutLocation, cut is null ? 0 : 1, ShaderUniformDataType.Int);
        if (cut is null)
        {
            return;
        }
        float w = cut.Width, h = cut.Height, rows = cut.Rows;
        // An unknown cut draws no band: the caps and the small panorama are where they always are.
        var band = new System.Numerics.Vector4(left is int l ? l / w : 0, left is null ? 0 : cut.BandWidth / w, CutPlace.Edge / w, cut.CapRows / h);
        var starts = new System.Numerics.Vector4(PanoramaCut.MarkerRows, cut.NorthStart, cut.SouthStart, cut.LowStart) / rows;
        var spans = new System.Numerics.Vector4(cut.BandRows / rows, cut.CapRows / rows, cut.LowRows / rows, 1 / rows);
        Raylib.SetShaderValue(_shader, _cutBandLocation, band, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _cutRowsLocation, starts, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _cutSpansLocation, spans, ShaderUniformDataType.Vec4);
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
