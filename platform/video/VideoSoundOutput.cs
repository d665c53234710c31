namespace Platform;

/// <summary>Where a surface's sound goes.</summary>
public enum VideoSoundOutput
{
    /// <summary>No sound.</summary>
    None,

    /// <summary>Straight into the engine's mixer.</summary>
    Mixer,

    /// <summary>Through <see cref="VideoSurface.SoundPlayer"/> (its volume applies).</summary>
    Player,
}
