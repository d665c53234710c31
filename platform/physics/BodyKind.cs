namespace Platform;

/// <summary>How a physics body moves.</summary>
public enum BodyKind
{
    /// <summary>Moved by gravity, velocity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity; pushes dynamic bodies, feels nothing.</summary>
    Kinematic,

    /// <summary>Never moves by itself; code may still put it somewhere else.</summary>
    Static,
}
