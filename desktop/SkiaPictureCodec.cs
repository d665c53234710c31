/*
 * Turns pictures into JPEG or PNG bytes, reads encoded bytes back into pictures, and scales them.
 * All of it works on 8-bit unpremultiplied RGBA in managed arrays, which are pinned while
 * SkiaSharp reads or writes them through a raw address. Encoding and resizing reach their source
 * pixels through WithPixmap, while decoding and resizing fill a new array that becomes the
 * returned picture. Failures surface as exceptions, never as a null or partial result.
 */
using System.Runtime.InteropServices;
using Platform;
using SkiaSharp;

namespace Desktop;

/// <summary>JPEG (with a quality) and PNG files, decoding and bilinear resizing, by SkiaSharp.</summary>
public sealed class SkiaPictureCodec : IPictureCodec
{
    public byte[] EncodeJpeg(Picture picture, int quality)
    {
        if (quality is < 1 or > 100)
        {
            throw new ArgumentOutOfRangeException(nameof(quality), "the JPEG quality is 1 to 100");
        }
        // Screens are opaque; an alpha channel has no place in a JPEG file.
        var options = new SKJpegEncoderOptions(quality, SKJpegEncoderDownsample.Downsample420, SKJpegEncoderAlphaOption.Ignore);
        return WithPixmap(picture, pixmap => Bytes(pixmap.Encode(options)));
    }

    public byte[] EncodePng(Picture picture) =>
        WithPixmap(picture, pixmap => Bytes(pixmap.Encode(SKPngEncoderOptions.Default)));

    public Picture Decode(string name, byte[] bytes)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data) ?? throw new InvalidDataException($"{name} is not a picture SkiaSharp reads");
        // Straight into unpremultiplied RGBA, so half-transparent pixels keep their colour exactly.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Four bytes a pixel with no padding between rows: a 3 × 2 picture takes 24 bytes.
        var pixels = new byte[info.BytesSize];
        // Pinning stops the garbage collector from moving the array while native code writes to
        // it; the finally block releases it on failure too, or it would stay pinned.
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            var result = codec.GetPixels(info, handle.AddrOfPinnedObject());
            // Anything short of full success is refused, so a truncated file throws even if some
            // rows were decoded.
            if (result != SKCodecResult.Success)
            {
                throw new InvalidDataException($"{name} could not be decoded ({result})");
            }
        }
        finally
        {
            handle.Free();
        }
        return Picture.FromPixels(name, info.Width, info.Height, pixels);
    }

    public Picture Resize(Picture picture, int width, int height)
    {
        PictureCodecs.CheckSize(width, height);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            using var target = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            // Plain bilinear: linear filtering, no mipmaps, the border repeated.
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            // Two arrays are pinned during this call: the target by the handle above, the source
            // by WithPixmap.
            var scaled = WithPixmap(picture, source => source.ScalePixels(target, sampling));
            if (!scaled)
            {
                throw new InvalidOperationException($"{picture} could not be resized to {width} × {height}");
            }
        }
        finally
        {
            handle.Free();
        }
        return Picture.FromPixels(picture.Name, width, height, pixels);
    }

    /// <summary>
    /// The pixmap is valid only inside the callback, so the result must not hold on to it or its
    /// address.
    /// </summary>
    private static T WithPixmap<T>(Picture picture, Func<SKPixmap, T> use)
    {
        var rgba = PictureCodecs.PixelsOf(picture);
        var info = new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            return use(pixmap);
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>
    /// Copies the native data to a managed array before disposing it; null means the encoder
    /// failed, and disposing null does nothing.
    /// </summary>
    private static byte[] Bytes(SKData? data)
    {
        using (data)
        {
            return data?.ToArray() ?? throw new InvalidOperationException("SkiaSharp could not encode the picture");
        }
    }
}
