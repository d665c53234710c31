using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>
/// A ring of dots whose brightness runs round while something waits. Builds
/// its dots when created; turns in real time, so it keeps turning while game
/// time is stopped.
/// </summary>
public sealed class Spinner : Component
{
    private const int Dots = 8;
    private readonly List<ImageWidget> _dots = new();

    public Colour Colour = Colour.White;

    public float Radius = 10f;

    public float DotSize = 6f;

    /// <summary>Turns per second.</summary>
    public float Speed = 1.2f;

    protected override void Created()
    {
        for (var i = 0; i < Dots; i++)
        {
            var angle = i * MathF.Tau / Dots;
            var dot = WidgetFactory.Image(SceneObject, "Dot" + i, Colour);
            dot.RaycastTarget = false;
            dot.CornerRadius = DotSize / 2f;
            dot.Rect.Place(0.5f, 0.5f, MathF.Sin(angle) * Radius, -MathF.Cos(angle) * Radius, DotSize, DotSize);
            dot.Rect.Pivot = new Vector2(0.5f, 0.5f);
            _dots.Add(dot);
        }
    }

    protected override void EveryFrame()
    {
        var lead = (float)(Time.RealTime * Speed % 1.0) * Dots;
        for (var i = 0; i < _dots.Count; i++)
        {
            // The dot at the lead is brightest; the ones behind it fade out.
            var behind = (lead - i + Dots) % Dots;
            _dots[i].Colour = Colour with { A = Colour.A * (1f - behind / Dots * 0.85f) };
        }
    }
}
