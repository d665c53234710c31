namespace Desktop;

/// <summary>
/// Turns a planar YUV 4:2:0 frame (what H.264 decodes to) into RGBA, rows in
/// parallel. ffmpeg would do it too, but on one thread and then pushing
/// 2.7 times the bytes through the pipe; YUV is what crosses the pipe and
/// this does the rest. Coefficients: ITU-R BT.601, limited range, chroma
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
        var uStart = width * height;
        var vStart = uStart + cw * ChromaHeight(height);
        // Pairs of rows share a chroma row; bands of them go to the thread pool.
        var pairs = ChromaHeight(height);
        var bands = Math.Min(Environment.ProcessorCount, Math.Max(1, pairs / 16));
        Parallel.For(0, bands, band =>
        {
            var from = pairs * band / bands;
            var to = pairs * (band + 1) / bands;
            for (var pair = from; pair < to; pair++)
            {
                var uRow = uStart + pair * cw;
                var vRow = vStart + pair * cw;
                for (var y = pair * 2; y < Math.Min(height, pair * 2 + 2); y++)
                {
                    ConvertRow(yuv.AsSpan(y * width, width), yuv.AsSpan(uRow, cw), yuv.AsSpan(vRow, cw), rgba.AsSpan(y * width * 4, width * 4));
                }
            }
        });
    }

    private static unsafe void ConvertRow(ReadOnlySpan<byte> ys, ReadOnlySpan<byte> us, ReadOnlySpan<byte> vs, Span<byte> output)
    {
        var width = ys.Length;
        fixed (byte* yp = ys, up = us, vp = vs, op = output)
        {
            var o = (uint*)op;
            for (var x = 0; x < width; x += 2)
            {
                // One chroma sample serves two pixels: its three terms are worked out once.
                var d = up[x >> 1] - 128;
                var e = vp[x >> 1] - 128;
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

    // RGBA in memory order on a little-endian machine: R in the lowest byte, A (opaque) in the highest.
    private static uint Pack(int r, int g, int b) =>
        Clamp(r >> 8) | ((uint)Clamp(g >> 8) << 8) | ((uint)Clamp(b >> 8) << 16) | 0xFF000000u;

    private static byte Clamp(int v) => (byte)(v < 0 ? 0 : v > 255 ? 255 : v);
}
