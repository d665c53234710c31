using Platform;

namespace Connectivity;

/// <summary>A profile field in the text on this object (a label showing the user's name).</summary>
public class GetFromProfile : ProfileValue<TextWidget>
{
    protected override void Show(TextWidget widget, string value) => widget.Text = value;
}
