using Platform;

namespace Desktop;

/// <summary>
/// A decoded frame as it crosses the pipe: planar YUV 4:2:0, the Y plane
/// then U then V. The window uploads the planes as they are and draws them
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

    public int UStart => Width * Height;

    public int VStart => UStart + ChromaWidth * ChromaHeight;

    public void WriteRgba(byte[] rgba) => Yuv420Converter.ToRgba(Data, rgba, Width, Height);
}
