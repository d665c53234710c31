using System.Numerics;

namespace Platform;

/// <summary>
/// A strip through points: its width changes evenly from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> and its colour from
/// <see cref="StartColour"/> to <see cref="EndColour"/> along its length.
/// The material's texture runs along it (u along the length, repeating).
/// </summary>
public sealed class LineVisual : Visual
{
    private Vector3[] _points = [];

    /// <summary>Points in world coordinates when <see cref="UseWorldSpace"/>, else in the object's own.</summary>
    public Vector3[] Points
    {
        get => _points;
        set => _points = value ?? [];
    }

    public bool UseWorldSpace = true;

    public float StartWidth = 0.1f;

    public float EndWidth = 0.1f;

    public Colour StartColour = Colour.White;

    public Colour EndColour = Colour.White;

    public int PointCount => _points.Length;

    public void SetPoint(int index, Vector3 point)
    {
        if (index >= _points.Length)
        {
            Array.Resize(ref _points, index + 1);
        }
        _points[index] = point;
    }

    /// <summary>The points in world coordinates.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? _points[index] : Transform.TransformPoint(_points[index]);

    /// <summary>The width at a fraction 0..1 of the way along.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    public Colour ColourAt(float t) => Colour.Lerp(StartColour, EndColour, t);

    public override Bounds LocalBounds => UseWorldSpace ? WorldBounds.TransformedBy(Inverse()) : Bounds.Of(_points);

    public override Bounds WorldBounds
    {
        get
        {
            if (!UseWorldSpace)
            {
                return Bounds.Of(_points).TransformedBy(Transform.WorldMatrix);
            }
            var b = Bounds.Of(_points);
            var grow = new Vector3(MathF.Max(StartWidth, EndWidth) / 2f);
            return new Bounds(b.Min - grow, b.Max + grow);
        }
    }

    private Matrix4x4 Inverse() => Matrix4x4.Invert(Transform.WorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
}
