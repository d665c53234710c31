namespace Platform;

/// <summary>
/// A component that hears the contacts of the shapes on its scene object (and,
/// on a body's object, of the shapes attached to that body). Sensors report
/// entering and leaving; solid shapes report collisions. Every call comes
/// after a physics step has finished, never inside one, so a handler may
/// change bodies, move objects or destroy them.
/// </summary>
public interface IContactListener
{
    void SensorEntered(ContactEvent contact) { }

    void SensorLeft(ContactEvent contact) { }

    void CollisionBegan(ContactEvent contact) { }

    void CollisionEnded(ContactEvent contact) { }
}
