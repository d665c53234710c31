using System.Numerics;
using Raylib_cs;
using Material = Platform.Material;

namespace Desktop;

/// <summary>What the window's own fragment shaders share: loading from source, and the chroma key's uniforms.</summary>
internal static unsafe class FragmentShaders
{
    /// <summary>Loads a fragment stage; no vertex code, so the library's default vertex stage feeds it.</summary>
    public static Shader Load(string fragment)
    {
        var code = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = code)
        {
            return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }
    }

    /// <summary>Sets the key colour and threshold of a keyed material.</summary>
    public static void SetKey(Shader shader, int keyLocation, int thresholdLocation, Material material)
    {
        var k = material.KeyColour;
        Raylib.SetShaderValue(shader, keyLocation, new Vector3(k.R, k.G, k.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, thresholdLocation, material.Threshold, ShaderUniformDataType.Float);
    }
}
