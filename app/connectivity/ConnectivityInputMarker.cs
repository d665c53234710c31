using Platform;

namespace Connectivity;

/// <summary>
/// Marks an input widget (on this object or below it) as a parameter of an
/// account form. When created it registers an entry with the account
/// manager's list for its form, unless that form already has an entry of the
/// same name; it never removes it. Scenes built in code attach the marker with
/// its fields already set (<c>obj.AddComponent(new ConnectivityInputMarker { … })</c>),
/// since the registration happens at creation.
/// </summary>
public sealed class ConnectivityInputMarker : Component
{
    public enum FieldType
    {
        Login = 0,
        Register = 1,
        Update = 2,
    }

    /// <summary>The request parameter (and, for a login, the field looked up in the reply).</summary>
    public string fieldName = "";

    /// <summary>A registration or update is refused while the widget is blank; a login ignores it.</summary>
    public bool required;

    public bool forceLower;

    private InputFieldWidget? myField;

    public FieldType type = FieldType.Login;

    /// <summary>The widget the marker bound at creation.</summary>
    public InputFieldWidget? Field => myField;

    protected override void Created()
    {
        myField = GetComponentInChildren<InputFieldWidget>(includeInactive: true);
        var entry = new TypedInputField
        {
            fieldName = fieldName,
            required = required,
            forceLower = forceLower,
            field = myField,
        };
        var manager = ConnectivityInterfaceManager.instance;
        var list = type switch
        {
            FieldType.Login => manager.accessFields,
            FieldType.Register => manager.registerFields,
            FieldType.Update => manager.modifyFields,
            _ => null,
        };
        if (list is null || list.Exists(e => string.Equals(e.fieldName, fieldName, StringComparison.Ordinal)))
        {
            return;
        }
        list.Add(entry);
    }
}
