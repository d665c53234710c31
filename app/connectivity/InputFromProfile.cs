using Platform;

namespace Connectivity;

/// <summary>
/// Fills the input field on its own object with a field of a filed profile
/// (the logged-in user's "name", say) each time it is enabled, so a form
/// opens showing what is stored and saving it does not blank what the user
/// left alone. A profile without that field leaves the text as it was.
/// </summary>
public class InputFromProfile : Component
{
    public string profile = "users";

    public string profileInfo = "";

    private InputFieldWidget? myText;

    protected override void Created()
    {
        myText = GetComponent<InputFieldWidget>();
    }

    protected override void Enabled()
    {
        var record = DBProfile.GetData(profile);
        if (record is not null && myText is not null && record.data.TryGetValue(profileInfo, out var value))
        {
            myText.Text = value;
        }
    }
}
