using Platform;

namespace Presentation;

/// <summary>Gives its visual a private copy of its material, showing one of <see cref="textures"/> drawn at random.</summary>
public class RandomTexture : Component
{
    public List<Picture> textures = new();

    private Material? myMaterial;

    protected override void Created()
    {
        var visual = GetComponent<Visual>() ?? throw new InvalidOperationException("no visual on this object");
        myMaterial = visual.Material?.Copy() ?? new Material(Name + " texture");
        visual.Material = myMaterial;
        if (textures.Count == 0)
        {
            throw new InvalidOperationException("there are no textures to pick from; the texture stays as it is");
        }
        myMaterial.SetPicture(ShadingMode.MainTexture, textures[Engine.Random.Below(textures.Count)]);
    }
}
