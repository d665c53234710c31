using System.Numerics;

namespace Platform;

/// <summary>
/// Something drawn in the world by the cameras: a mesh, a sprite or a line.
/// Switching the component off hides it. Each visual owns its material:
/// copying the scene object copies the material with it, and a packaged
/// (registered) material given to a visual is copied first, so changing one
/// visual's colour or offset never changes another's.
/// </summary>
public abstract class Visual : Component
{
    private OwnedMaterial _material = new(null);

    /// <summary>This visual's material (none: drawn in plain white).</summary>
    public Material? Material
    {
        get => _material.Value;
        set => _material = new OwnedMaterial(value is { IsPackaged: true } ? value.Copy() : value);
    }

    /// <summary>The queue this visual draws in: its material's, else the solid queue.</summary>
    public virtual int Queue => Material?.Queue ?? Platform.Material.OpaqueQueue;

    /// <summary>Order among sprites of one queue (higher on top); other kinds draw at 0.</summary>
    public virtual int SortOrder => 0;

    /// <summary>The box around what is drawn, in local coordinates.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The box around what is drawn, in world coordinates.</summary>
    public virtual Bounds WorldBounds => LocalBounds.TransformedBy(Transform.WorldMatrix);

    /// <summary>Whether a camera should draw it now: switched on, on an active object.</summary>
    public bool IsShown => IsActiveAndEnabled;

    /// <summary>Copies the material when the scene object is copied.</summary>
    private sealed class OwnedMaterial(Material? value) : ICopyable
    {
        public Material? Value { get; } = value;

        public object CopyFor(Func<object?, object?> remap) => new OwnedMaterial(Value?.Copy());
    }
}
