using Platform;

namespace Presentation;

/// <summary>The colour along a line: <see cref="Start"/> at its first point, <see cref="End"/> at its last, blended evenly between.</summary>
public readonly record struct ColourGradient(Colour Start, Colour End)
{
    public static readonly ColourGradient White = new(Colour.White, Colour.White);
}
