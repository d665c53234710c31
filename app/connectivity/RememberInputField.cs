using Platform;

namespace Connectivity;

/// <summary>
/// Remembers what was typed in an input between runs, when the user asks:
/// the text under "inputfield:" + the input's object name, the switch under
/// that key + "RememberToggle" (1 remember, 0 not). Before its first frame
/// a remembered text is put back and the switch shown on.
/// </summary>
/// <remarks>
/// A masked input (a password) is never remembered: the preferences are a
/// plain file, so the component refuses with a warning and stores nothing.
/// </remarks>
public class RememberInputField : Component
{
    public const string KeyPrefix = "inputfield:";
    public const string ToggleSuffix = "RememberToggle";

    public InputFieldWidget? input;

    public ToggleWidget? toggle;

    private string fieldPrefName = "";

    /// <summary>The preferences key of the remembered text.</summary>
    public string FieldPrefName => fieldPrefName;

    protected override void Created()
    {
        fieldPrefName = input is null ? "" : KeyPrefix + input.SceneObject.Name;
    }

    protected override void BeforeFirstFrame()
    {
        if (input is null || IsMasked())
        {
            return;
        }
        var prefs = Engine.Preferences;
        if (prefs.GetInt(fieldPrefName + ToggleSuffix) == 1)
        {
            input.Text = prefs.GetString(fieldPrefName);
            if (toggle is not null)
            {
                toggle.IsOn = true;
            }
        }
    }

    /// <summary>For the login's success and the switch turned off: stores the text and 1 when the switch is on, "" and 0 when off.</summary>
    public void SavePreferences()
    {
        if (input is null)
        {
            return;
        }
        if (IsMasked())
        {
            Log.Warning("A masked input is never remembered: " + input.SceneObject.Name);
            return;
        }
        var prefs = Engine.Preferences;
        if (toggle is not null && toggle.IsOn)
        {
            prefs.SetString(fieldPrefName, input.Text);
            prefs.SetInt(fieldPrefName + ToggleSuffix, 1);
        }
        else
        {
            prefs.SetString(fieldPrefName, "");
            prefs.SetInt(fieldPrefName + ToggleSuffix, 0);
        }
    }

    private bool IsMasked() => input!.ContentType == InputContentType.Password;
}
