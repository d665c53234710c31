namespace Platform;

/// <summary>
/// A way of drawing a surface, known by name, with the slots it reads.
/// The window host has one drawing path (and, for the chroma key, a
/// fragment shader) per mode.
/// </summary>
public sealed class ShadingMode
{
    public const string Textured = "Textured";
    public const string FlatColour = "FlatColour";
    public const string Sprite = "Sprite";
    public const string Chromakey = "Chromakey";

    public const string MainColour = "_MainColor";
    public const string MainTexture = "_MainTex";
    public const string KeyColourSlot = "_KeyColor";
    public const string ThresholdSlot = "_Threshold";

    private static readonly Dictionary<string, ShadingMode> Modes = new(StringComparer.Ordinal)
    {
        [Textured] = new(Textured, [MainColour], [MainTexture], [], Material.OpaqueQueue),
        [FlatColour] = new(FlatColour, [MainColour], [], [], Material.OpaqueQueue),
        [Sprite] = new(Sprite, [MainColour], [MainTexture], [], Material.TransparentQueue),
        [Chromakey] = new(Chromakey, [MainColour, KeyColourSlot], [MainTexture], [ThresholdSlot], Material.TransparentQueue),
    };

    private ShadingMode(string name, string[] colours, string[] textures, string[] numbers, int queue)
    {
        Name = name;
        Colours = colours;
        Textures = textures;
        Numbers = numbers;
        DefaultQueue = queue;
    }

    public string Name { get; }

    public IReadOnlyList<string> Colours { get; }

    public IReadOnlyList<string> Textures { get; }

    public IReadOnlyList<string> Numbers { get; }

    public int DefaultQueue { get; }

    public static IReadOnlyCollection<string> Names => Modes.Keys;

    /// <summary>The mode of that name; an unknown name is a programming error and throws.</summary>
    public static ShadingMode Named(string name) =>
        Modes.TryGetValue(name, out var mode)
            ? mode
            : throw new ArgumentException($"unknown shading mode '{name}' (known: {string.Join(", ", Modes.Keys)})", nameof(name));

    public bool Has(string slot) => Colours.Contains(slot) || Textures.Contains(slot) || Numbers.Contains(slot);

    public override string ToString() => Name;
}
