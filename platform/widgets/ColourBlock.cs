namespace Platform;

/// <summary>The tints of a button's graphic in each state, and how fast it moves between them.</summary>
public sealed record ColourBlock
{
    public Colour Normal { get; init; } = Colour.White;

    public Colour Highlighted { get; init; } = new(0.96f, 0.96f, 0.96f);

    public Colour Pressed { get; init; } = new(0.78f, 0.78f, 0.78f);

    public Colour Disabled { get; init; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Multiplies the state tint (brightens when above 1).</summary>
    public float Multiplier { get; init; } = 1f;

    /// <summary>Seconds of real time the tint takes to reach a new state's colour.</summary>
    public float FadeDuration { get; init; } = 0.1f;

    public static ColourBlock Default { get; } = new();

    public Colour For(SelectionState state)
    {
        var c = state switch
        {
            SelectionState.Highlighted => Highlighted,
            SelectionState.Pressed => Pressed,
            SelectionState.Disabled => Disabled,
            _ => Normal,
        };
        return new Colour(
            Math.Clamp(c.R * Multiplier, 0, 1),
            Math.Clamp(c.G * Multiplier, 0, 1),
            Math.Clamp(c.B * Multiplier, 0, 1),
            Math.Clamp(c.A * Multiplier, 0, 1));
    }
}
