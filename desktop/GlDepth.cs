using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Clears only the depth buffer (inside the scissor), for a camera that keeps
/// the colours earlier cameras drew. The drawing library clears colour and
/// depth together only, so this one call goes to OpenGL itself.
/// </summary>
internal static partial class GlDepth
{
    private const uint DepthBufferBit = 0x00000100;
    private static bool _missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    public static void Clear()
    {
        if (_missing)
        {
            return;
        }
        try
        {
            GlClear(DepthBufferBit);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }
}
