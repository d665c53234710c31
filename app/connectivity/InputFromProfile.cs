using Platform;

namespace Connectivity;

/// <summary>
/// A profile field in the input on this object, so a form opens showing what
/// is stored and saving it does not blank what the user left alone.
/// </summary>
public class InputFromProfile : ProfileValue<InputFieldWidget>
{
    protected override void Show(InputFieldWidget widget, string value) => widget.Text = value;
}
