using Platform;

namespace Presentation;

/// <summary>Notes for designers attached to an object; nothing reads them.</summary>
public class DesignerNote : Component
{
    public List<DevNote> Notas = new();

    /// <summary>One note: a title, the object it is about, and the text.</summary>
    public sealed class DevNote
    {
        public string Title = "";

        public SceneObject? referedObject;

        public string note = "";
    }
}
