using Platform;

namespace Desktop;

/// <summary>
/// A decoded frame as it crosses the pipe: YUV 4:2:0 as NV12, the Y plane
/// then one plane of U and V interleaved (two textures to sample instead of three). The window uploads the planes as they are and draws them
/// in colour with a shader (<see cref="YuvPlanes"/>, <see cref="VideoShader"/>);
/// RGBA is worked out on the CPU only when something reads the picture's pixels.
/// </summary>
internal sealed class YuvFrame(byte[] data, int width, int height) : IDeferredPixels
{
    public byte[] Data { get; } = data;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public int ChromaWidth => (Width + 1) / 2;

    public int ChromaHeight => (Height + 1) / 2;

    /// <summary>Where the interleaved U,V plane starts; each of its rows is <see cref="ChromaWidth"/> pairs.</summary>
    public int ChromaStart => Width * Height;

    public void WriteRgba(byte[] rgba) => Yuv420Converter.ToRgba(Data, rgba, Width, Height);
}
