using System.Numerics;

namespace Platform;

/// <summary>
/// How a surface is drawn: a shading mode chosen by name, and the named
/// colour, texture and number slots that mode reads. Raw images, visuals and
/// registered (packaged) materials all use it. Headless it is state only; the
/// window host turns it into textures, tints and shaders.
/// </summary>
/// <remarks>
/// Slots that a mode does not define are not stored: setting one does nothing,
/// reading one gives the default, and <see cref="HasSlot"/> says which exist.
/// The main texture's offset and scale map a surface's texture coordinates as
/// <c>uv × scale + offset</c>; textures repeat, so offsets scroll and scales tile.
/// </remarks>
public sealed class Material
{
    /// <summary>Queue of solid surfaces; the default of textured and flat-colour materials.</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>Queue of see-through surfaces (sprites, keyed video); drawn after the solid ones.</summary>
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, Colour> _colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Picture?> _pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _numbers = new(StringComparer.Ordinal);
    private ShadingMode _shading;
    private int? _queue;
    private Vector2 _offset;
    private Vector2 _scale = Vector2.One;
    private StereoLayout _stereo = StereoLayout.Mono;
    private long _revision;

    public Material(string name, string shading = ShadingMode.Textured)
    {
        Name = name;
        _shading = ShadingMode.Named(shading);
        ResetSlots();
    }

    /// <summary>A chroma-key material: pixels near <paramref name="key"/> (RGB distance below <paramref name="threshold"/>) are left out.</summary>
    public static Material Chromakey(string name, Colour key, float threshold = 0.4f)
    {
        var m = new Material(name, ShadingMode.Chromakey);
        m.KeyColour = key;
        m.Threshold = threshold;
        return m;
    }

    public string Name { get; set; }

    /// <summary>The shading mode's name ("Textured", "FlatColour", "Sprite", "Chromakey"). Changing it keeps the slots both modes share.</summary>
    public string Shading
    {
        get => _shading.Name;
        set
        {
            var next = ShadingMode.Named(value);
            if (next == _shading)
            {
                return;
            }
            _shading = next;
            ResetSlots();
            _revision++;
        }
    }

    /// <summary>Whether the material is registered as a packaged resource; a visual given such a material takes a copy.</summary>
    public bool IsPackaged { get; internal set; }

    /// <summary>Drawing queue within a camera: lower draws first. Defaults to the shading mode's queue.</summary>
    public int Queue
    {
        get => _queue ?? _shading.DefaultQueue;
        set
        {
            if (Queue != value)
            {
                _revision++;
            }
            _queue = value;
        }
    }

    /// <summary>The main colour, slot "_MainColor" (white when the mode has none).</summary>
    public Colour Colour
    {
        get => GetColour(ShadingMode.MainColour);
        set => SetColour(ShadingMode.MainColour, value);
    }

    /// <summary>The main texture, slot "_MainTex".</summary>
    public Picture? MainPicture
    {
        get => GetPicture(ShadingMode.MainTexture);
        set => SetPicture(ShadingMode.MainTexture, value);
    }

    public Vector2 MainTextureOffset
    {
        get => _offset;
        set => Drawn(ref _offset, value);
    }

    public Vector2 MainTextureScale
    {
        get => _scale;
        set => Drawn(ref _scale, value);
    }

    /// <summary>How the main texture holds the eyes of a stereo picture; each eye is drawn from its own part.</summary>
    public StereoLayout Stereo
    {
        get => _stereo;
        set => Drawn(ref _stereo, value);
    }

    /// <summary>
    /// Counts the changes of what the material draws (mode, queue, slots,
    /// offset, scale, stereo layout): the window tells a changed frame by it.
    /// A picture's own content counts apart (<see cref="Picture.Revision"/>).
    /// </summary>
    public long Revision => _revision;

    private void Drawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _revision++;
        }
    }

    // A slot the mode does not have is not set.
    private void Slot<T>(Dictionary<string, T> slots, string slot, T value)
    {
        if (slots.TryGetValue(slot, out var was) && !EqualityComparer<T>.Default.Equals(was, value))
        {
            slots[slot] = value;
            _revision++;
        }
    }

    /// <summary>The chroma key's colour, slot "_KeyColor".</summary>
    public Colour KeyColour
    {
        get => GetColour(ShadingMode.KeyColourSlot);
        set => SetColour(ShadingMode.KeyColourSlot, value);
    }

    /// <summary>How far (RGB distance, 0..√3) a pixel may be from the key and still be left out, slot "_Threshold".</summary>
    public float Threshold
    {
        get => GetNumber(ShadingMode.ThresholdSlot);
        set => SetNumber(ShadingMode.ThresholdSlot, value);
    }

    public bool HasSlot(string slot) => _shading.Has(slot);

    public Colour GetColour(string slot) => _colours.TryGetValue(slot, out var c) ? c : Colour.White;

    public void SetColour(string slot, Colour colour)
    {
        Slot(_colours, slot, colour);
    }

    public Picture? GetPicture(string slot) => _pictures.GetValueOrDefault(slot);

    public void SetPicture(string slot, Picture? picture)
    {
        Slot(_pictures, slot, picture);
    }

    public float GetNumber(string slot) => _numbers.GetValueOrDefault(slot);

    public void SetNumber(string slot, float value)
    {
        Slot(_numbers, slot, value);
    }

    /// <summary>A separate material with the same mode, slots, offset, scale and queue; pictures are shared, not duplicated. The copy is not packaged.</summary>
    public Material Copy()
    {
        var m = new Material(Name, Shading)
        {
            MainTextureOffset = MainTextureOffset,
            MainTextureScale = MainTextureScale,
            Stereo = Stereo,
            _queue = _queue,
        };
        foreach (var (k, v) in _colours)
        {
            m._colours[k] = v;
        }
        foreach (var (k, v) in _pictures)
        {
            m._pictures[k] = v;
        }
        foreach (var (k, v) in _numbers)
        {
            m._numbers[k] = v;
        }
        return m;
    }

    private void ResetSlots()
    {
        Keep(_colours, _shading.Colours, Colour.White);
        Keep(_pictures, _shading.Textures, null);
        Keep(_numbers, _shading.Numbers, 0f);
    }

    private static void Keep<T>(Dictionary<string, T> slots, IReadOnlyList<string> wanted, T initial)
    {
        foreach (var key in slots.Keys.ToList())
        {
            if (!wanted.Contains(key))
            {
                slots.Remove(key);
            }
        }
        foreach (var key in wanted)
        {
            slots.TryAdd(key, initial);
        }
    }

    public override string ToString() => $"{Name} ({Shading})";
}
