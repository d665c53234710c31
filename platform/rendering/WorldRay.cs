using System.Numerics;

namespace Platform;

/// <summary>A half-line in world coordinates: where it starts and the unit direction it goes.</summary>
public readonly record struct WorldRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 PointAt(float distance) => Origin + Direction * distance;
}
