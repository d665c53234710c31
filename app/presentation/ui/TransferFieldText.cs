using Platform;

namespace Presentation;

/// <summary>Copies one input field's text into another when a control asks.</summary>
public class TransferFieldText : Component
{
    public InputFieldWidget? origin;

    public InputFieldWidget? target;

    public void Transfer()
    {
        if (origin is null || target is null)
        {
            Log.Info("Missing target or origin reference for TransferFieldText");
            return;
        }
        target.Text = origin.Text;
    }
}
