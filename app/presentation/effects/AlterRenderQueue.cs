using Platform;

namespace Presentation;

/// <summary>Gives the materials of its object's line or mesh a drawing queue, once, when created (lower queues draw first).</summary>
public class AlterRenderQueue : Component
{
    public int value = 1;

    protected override void Created()
    {
        if (GetComponent<AnimatedLine>() is { sourceMaterial: { } lineMaterial })
        {
            lineMaterial.Queue = value;
        }
        if (GetComponent<MeshVisual>() is { Material: { } meshMaterial })
        {
            meshMaterial.Queue = value;
        }
    }
}
