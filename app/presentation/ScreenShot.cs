namespace Presentation;

/// <summary>One output size of <see cref="Print"/>, in pixels.</summary>
public sealed class ScreenShot
{
    public int width = 1920;

    public int height = 1080;
}
