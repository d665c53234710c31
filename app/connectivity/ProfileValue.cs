using Platform;

namespace Connectivity;

/// <summary>
/// Shows a field of a filed profile (the logged-in user's "name", say) in the
/// widget on its own object each time it is enabled. A profile without that
/// field leaves the widget as it was; a widget enabled before the reply
/// arrives keeps its text until it is enabled again.
/// </summary>
public abstract class ProfileValue<TWidget> : Component where TWidget : class
{
    public string profile = "users";

    public string profileInfo = "";

    private TWidget? myText;

    protected override void Created()
    {
        myText = GetComponent<TWidget>();
    }

    protected override void Enabled()
    {
        var record = DBProfile.GetData(profile);
        if (record is not null && myText is not null && record.data.TryGetValue(profileInfo, out var value))
        {
            Show(myText, value);
        }
    }

    protected abstract void Show(TWidget widget, string value);
}
