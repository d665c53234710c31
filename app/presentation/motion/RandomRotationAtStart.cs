using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>Turns its object about <see cref="axis"/> (in the object's own axes) by a random angle, on top of its rotation.</summary>
public class RandomRotationAtStart : Component
{
    public Vector3 axis = new(0, 1, 0);

    /// <summary>Degrees.</summary>
    public float minAngle;

    /// <summary>Degrees.</summary>
    public float maxAngle = 360f;

    protected override void BeforeFirstFrame() => Rotate();

    public void Rotate() => Transform.Rotate(Transform.TransformDirection(axis), Engine.Random.Range(minAngle, maxAngle));
}
