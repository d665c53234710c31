namespace Platform;

/// <summary>
/// Bilinear scaling of RGBA pixels: each output pixel's centre is mapped
/// into the source and the four nearest source pixels are blended; at the
/// edges the border pixels repeat.
/// </summary>
internal static class Bilinear
{
    public static byte[] Resize(byte[] source, int sourceWidth, int sourceHeight, int width, int height)
    {
        PictureCodecs.CheckSize(width, height);
        var result = new byte[width * height * 4];
        var sx = (double)sourceWidth / width;
        var sy = (double)sourceHeight / height;
        for (var y = 0; y < height; y++)
        {
            var fy = Math.Clamp((y + 0.5) * sy - 0.5, 0, sourceHeight - 1);
            var y0 = (int)fy;
            var y1 = Math.Min(y0 + 1, sourceHeight - 1);
            var ty = fy - y0;
            for (var x = 0; x < width; x++)
            {
                var fx = Math.Clamp((x + 0.5) * sx - 0.5, 0, sourceWidth - 1);
                var x0 = (int)fx;
                var x1 = Math.Min(x0 + 1, sourceWidth - 1);
                var tx = fx - x0;
                var o = (y * width + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    var top = source[(y0 * sourceWidth + x0) * 4 + c] * (1 - tx) + source[(y0 * sourceWidth + x1) * 4 + c] * tx;
                    var bottom = source[(y1 * sourceWidth + x0) * 4 + c] * (1 - tx) + source[(y1 * sourceWidth + x1) * 4 + c] * tx;
                    result[o + c] = (byte)Math.Round(top * (1 - ty) + bottom * ty, MidpointRounding.AwayFromZero);
                }
            }
        }
        return result;
    }
}
