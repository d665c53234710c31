using System.Numerics;
using Platform;

namespace Presentation;

/// <summary>Spins its object about its own axes, by <see cref="direction"/> × <see cref="speed"/> degrees per second.</summary>
public class RotateConstantly : Component
{
    public float speed = 1f;

    /// <summary>Euler angles in degrees per second at speed 1.</summary>
    public Vector3 direction = new(0, 1, 0);

    protected override void EveryFrame() => Transform.Rotate(direction * speed * Time.DeltaTime);
}
