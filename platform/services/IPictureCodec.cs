namespace Platform;

/// <summary>Encodes, decodes and resizes pictures (screenshots, downloaded pictures).</summary>
public interface IPictureCodec
{
    /// <summary>The picture's pixels as a JPEG file, at a quality from 1 to 100.</summary>
    byte[] EncodeJpeg(Picture picture, int quality);

    /// <summary>The picture's pixels as a PNG file.</summary>
    byte[] EncodePng(Picture picture);

    /// <summary>A PNG or JPEG file's pixels.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture this codec reads.</exception>
    Picture Decode(string name, byte[] bytes);

    /// <summary>The picture scaled to exactly width × height by bilinear filtering (the aspect ratio is not kept).</summary>
    Picture Resize(Picture picture, int width, int height);
}
