namespace Platform;

/// <summary>One side's view of a contact: its own shape and the shape it touched.</summary>
public readonly record struct ContactEvent(PhysicsShape Self, PhysicsShape Other)
{
    /// <summary>The scene object of the other shape (a tile's root for a tile's sensor).</summary>
    public SceneObject OtherObject => Other.SceneObject;

    /// <summary>The body the other shape belongs to, or null for a shape without one (it stands still).</summary>
    public PhysicsBody? OtherBody => Other.AttachedBody;
}
