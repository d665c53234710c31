using Platform;

namespace Connectivity;

/// <summary>
/// Shows a field of a filed profile (the logged-in user's "name", say) in
/// the text on its own object each time it is enabled. A profile without
/// that field leaves the text as it was; a widget enabled before the reply
/// arrives keeps its text until it is enabled again.
/// </summary>
public class GetFromProfile : Component
{
    public string profile = "users";

    public string profileInfo = "";

    private TextWidget? myText;

    protected override void Created()
    {
        myText = GetComponent<TextWidget>();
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
