using Platform;

namespace Presentation;

/// <summary>A label for designers to tell objects apart; nothing reads it.</summary>
public class ContentLabel : Component
{
    public string label = "";
}
