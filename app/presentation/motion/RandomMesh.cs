using Platform;

namespace Presentation;

/// <summary>Gives the mesh visual of its object one of <see cref="meshes"/>, drawn at random before the first frame.</summary>
public class RandomMesh : Component
{
    public List<Mesh> meshes = new();

    protected override void BeforeFirstFrame()
    {
        var visual = GetComponent<MeshVisual>() ?? throw new InvalidOperationException("no mesh visual on this object");
        if (meshes.Count == 0)
        {
            throw new InvalidOperationException("there are no meshes to pick from; the mesh stays as it is");
        }
        visual.Mesh = meshes[Engine.Random.Below(meshes.Count)];
    }
}
