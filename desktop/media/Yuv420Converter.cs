using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Desktop;

/// <summary>
/// Turns a YUV 4:2:0 frame in NV12 (the luma plane, then one plane of U and V
/// interleaved) into RGBA, rows in parallel. ffmpeg would do it too, but on one
/// thread and then pushing 2.7 times the bytes through the pipe; YUV is what
/// crosses the pipe and this does the rest. Coefficients: ITU-R BT.601, limited range, chroma
/// taken from the nearest sample, as ffmpeg's own conversion does by default.
/// </summary>
internal static class Yuv420Converter
{
    public static int FrameBytes(int width, int height) => width * height + 2 * ChromaWidth(width) * ChromaHeight(height);

    private static int ChromaWidth(int width) => (width + 1) / 2;

    private static int ChromaHeight(int height) => (height + 1) / 2;

    public static void ToRgba(byte[] yuv, byte[] rgba, int width, int height)
    {
        var cw = ChromaWidth(width);
        var uvStart = width * height;
        // Pairs of rows share a chroma row; bands of them go to the thread pool.
        var pairs = ChromaHeight(height);
        var bands = Math.Min(Environment.ProcessorCount, Math.Max(1, pairs / 16));
        Parallel.For(0, bands, band =>
        {
            var from = pairs * band / bands;
            var to = pairs * (band + 1) / bands;
            for (var pair = from; pair < to; pair++)
            {
                var uvRow = uvStart + pair * cw * 2;
                for (var y = pair * 2; y < Math.Min(height, pair * 2 + 2); y++)
                {
                    ConvertRow(yuv.AsSpan(y * width, width), yuv.AsSpan(uvRow, cw * 2), rgba.AsSpan(y * width * 4, width * 4));
                }
            }
        });
    }

    private static unsafe void ConvertRow(ReadOnlySpan<byte> ys, ReadOnlySpan<byte> uvs, Span<byte> output)
    {
        var width = ys.Length;
        fixed (byte* yp = ys, uvp = uvs, op = output)
        {
            var o = (uint*)op;
            var x = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                // Eight pixels at a time, the same arithmetic as below in 32-bit lanes.
                // Four U,V pairs serve eight pixels: each U (even bytes) and V (odd bytes) twice.
                var pickU = Vector128.Create((byte)0, 0, 2, 2, 4, 4, 6, 6, 0, 0, 0, 0, 0, 0, 0, 0);
                var pickV = Vector128.Create((byte)1, 1, 3, 3, 5, 5, 7, 7, 0, 0, 0, 0, 0, 0, 0, 0);
                var alpha = Vector256.Create(unchecked((int)0xFF000000));
                var zero = Vector256<int>.Zero;
                var max = Vector256.Create(255);
                for (; x + 8 <= width; x += 8)
                {
                    var y = Widen(Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(yp + x)).AsByte());
                    var uv = Vector128.CreateScalar(Unsafe.ReadUnaligned<ulong>(uvp + x)).AsByte();
                    var u = Widen(Vector128.Shuffle(uv, pickU));
                    var v = Widen(Vector128.Shuffle(uv, pickV));
                    var c = (y - Vector256.Create(16)) * 298 + Vector256.Create(128);
                    var d = u - Vector256.Create(128);
                    var e = v - Vector256.Create(128);
                    var r = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(c + e * 409, 8), zero), max);
                    var g = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(c - d * 100 - e * 208, 8), zero), max);
                    var b = Vector256.Min(Vector256.Max(Vector256.ShiftRightArithmetic(c + d * 516, 8), zero), max);
                    (r | Vector256.ShiftLeft(g, 8) | Vector256.ShiftLeft(b, 16) | alpha).AsUInt32().Store(o + x);
                }
            }
            for (; x < width; x += 2)
            {
                // One chroma sample serves two pixels: its three terms are worked out once.
                var d = uvp[x & ~1] - 128;
                var e = uvp[(x & ~1) + 1] - 128;
                var r = 409 * e + 128;
                var g = -100 * d - 208 * e + 128;
                var b = 516 * d + 128;
                var c = (yp[x] - 16) * 298;
                o[x] = Pack(c + r, c + g, c + b);
                if (x + 1 < width)
                {
                    c = (yp[x + 1] - 16) * 298;
                    o[x + 1] = Pack(c + r, c + g, c + b);
                }
            }
        }
    }

    /// <summary>The lower eight bytes as eight 32-bit lanes.</summary>
    private static Vector256<int> Widen(Vector128<byte> bytes)
    {
        var shorts = Vector128.WidenLower(bytes);
        return Vector256.Create(Vector128.WidenLower(shorts), Vector128.WidenUpper(shorts)).AsInt32();
    }

    // RGBA in memory order on a little-endian machine: R in the lowest byte, A (opaque) in the highest.
    private static uint Pack(int r, int g, int b) =>
        Clamp(r >> 8) | ((uint)Clamp(g >> 8) << 8) | ((uint)Clamp(b >> 8) << 16) | 0xFF000000u;

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
