using Platform;

namespace Forms;

/// <summary>Developer helpers for a form: empties its inputs, or fills them all with one word to try a submission quickly.</summary>
public class ClearFields : Component
{
    public const string Filler = "tiozin";

    public List<InputFieldWidget> fields = new();

    public void Clear()
    {
        foreach (var field in fields)
        {
            field.Text = "";
        }
    }

    public void fillRandomly()
    {
        foreach (var field in fields)
        {
            field.Text = Filler;
        }
    }
}
