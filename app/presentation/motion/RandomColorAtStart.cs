using Platform;

namespace Presentation;

/// <summary>
/// Colours its visual at random when created: red, green and blue each drawn
/// between 0 and 1.001, opaque. Each visual owns its material, so objects
/// copied from one another come out in different colours.
/// </summary>
public class RandomColorAtStart : Component
{
    /// <summary>The material slot that receives the colour.</summary>
    public string colorTag = "_MainColor";

    protected override void Created()
    {
        var visual = GetComponent<Visual>() ?? throw new InvalidOperationException("no visual on this object");
        var random = Engine.Random;
        var r = random.Range(0f, 1.001f);
        var g = random.Range(0f, 1.001f);
        var b = random.Range(0f, 1.001f);
        var material = visual.Material ??= new Material(Name + " colour");
        material.SetColour(colorTag, new Colour(r, g, b, 1f));
    }
}
