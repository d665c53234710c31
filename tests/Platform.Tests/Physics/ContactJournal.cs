using Platform;

namespace Platform.Tests.Physics;

/// <summary>Writes every contact its object hears as "kind:other object".</summary>
internal sealed class ContactJournal : Component, IContactListener
{
    public List<string> Lines { get; } = new();

    /// <summary>Runs inside the collision handler (to change bodies there).</summary>
    public Action<ContactEvent>? OnCollision { get; set; }

    public void SensorEntered(ContactEvent contact) => Lines.Add("entered:" + contact.OtherObject.Name);

    public void SensorLeft(ContactEvent contact) => Lines.Add("left:" + contact.OtherObject.Name);

    public void CollisionBegan(ContactEvent contact)
    {
        Lines.Add("hit:" + contact.OtherObject.Name);
        OnCollision?.Invoke(contact);
    }

    public void CollisionEnded(ContactEvent contact) => Lines.Add("parted:" + contact.OtherObject.Name);
}
