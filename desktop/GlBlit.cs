using System.Runtime.InteropServices;

namespace Desktop;

/// <summary>
/// Copies a block of pixels from the bound reading framebuffer to the bound
/// drawing one. The drawing library has the call but its C# binding takes no
/// arguments, so this goes to the library's own export.
/// </summary>
internal static partial class GlBlit
{
    // The library passes these through to OpenGL as corners (x0, y0, x1, y1), whatever their names say.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>Copies the block with corners (<paramref name="srcX0"/>, <paramref name="srcY0"/>) and (<paramref name="srcX1"/>, <paramref name="srcY1"/>) onto the destination's; false when the call is missing.</summary>
    public static bool Copy(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask)
    {
        try
        {
            BlitFramebuffer(srcX0, srcY0, srcX1, srcY1, dstX0, dstY0, dstX1, dstY1, mask);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
