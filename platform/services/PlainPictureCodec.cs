namespace Platform;

/// <summary>
/// The headless default: bilinear resizing in plain code, and no file
/// formats (encoding and decoding need the window host's codec; a test that
/// writes pictures registers one).
/// </summary>
public sealed class PlainPictureCodec : IPictureCodec
{
    private const string NeedsHost = "Pictures are encoded and decoded by the window host's codec; none is registered on engine.Services.";

    public byte[] EncodeJpeg(Picture picture, int quality) => throw new NotSupportedException(NeedsHost);

    public byte[] EncodePng(Picture picture) => throw new NotSupportedException(NeedsHost);

    public Picture Decode(string name, byte[] bytes) => throw new NotSupportedException(NeedsHost);

    public Picture Resize(Picture picture, int width, int height) =>
        Picture.FromPixels(picture.Name, width, height, Bilinear.Resize(PictureCodecs.PixelsOf(picture), picture.Width, picture.Height, width, height));
}
