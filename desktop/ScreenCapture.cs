using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>Reads the frame drawn so far into a picture, and writes pictures as PNG files.</summary>
public sealed unsafe class ScreenCapture(Action? ensureDrawn = null) : IScreenCapture
{
    Picture? IScreenCapture.Capture()
    {
        ensureDrawn?.Invoke(); // a frame the window skipped drawing is drawn now, so there is something to read
        return Capture();
    }

    public static Picture Capture()
    {
        Rlgl.DrawRenderBatchActive(); // what is still batched belongs to the frame
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return Picture.FromPixels($"screen_{image.Width}x{image.Height}", image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static bool SavePng(Picture picture, string path)
    {
        if (picture.Rgba is null)
        {
            return false;
        }
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return Raylib.ExportImage(image, path);
        }
    }
}
