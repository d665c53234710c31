using Platform;

namespace Connectivity;

/// <summary>One entry of an account form: the request parameter and the input widget whose text is sent.</summary>
public sealed class TypedInputField : ICopyable
{
    public string fieldName = "";

    public InputFieldWidget? field;

    /// <summary>Entries made by hand are required unless unticked; markers pass their own flag.</summary>
    public bool required = true;

    public bool forceLower;

    /// <summary>The widget's current text as sent: lower-cased when asked, never trimmed; empty without a widget.</summary>
    public string SentText => this.field is null ? "" : forceLower ? this.field.Text.ToLowerInvariant() : this.field.Text;

    /// <summary>Blank when the widget's text is empty or only white space (or there is no widget).</summary>
    public bool IsBlank => string.IsNullOrWhiteSpace(this.field?.Text);

    /// <summary>The name the user knows the field by: its widget's object, else the parameter.</summary>
    public string DisplayName => this.field is { IsDestroyed: false } widget ? widget.Name : fieldName;

    public object CopyFor(Func<object?, object?> remap) => new TypedInputField
    {
        fieldName = fieldName,
        field = remap(field) as InputFieldWidget,
        required = required,
        forceLower = forceLower,
    };
}
