namespace Platform;

/// <summary>How a surface is drawn: a tint and a main picture (a video frame, a sphere's panorama).</summary>
public sealed class Material
{
    public Material(string name) => Name = name;

    public string Name { get; set; }

    public Colour Colour { get; set; } = Colour.White;

    public Picture? MainPicture { get; set; }

    public Material Copy() => new(Name) { Colour = Colour, MainPicture = MainPicture };
}
