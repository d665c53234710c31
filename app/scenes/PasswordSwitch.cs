using Platform;

namespace AppScenes;

/// <summary>A "Mostrar senha" switch: on, the form's password inputs show what was typed; off, they are masked again.</summary>
public static class PasswordSwitch
{
    public const string Label = "Mostrar senha";

    public static ToggleWidget Attach(ToggleWidget toggle, params InputFieldWidget[] passwords)
    {
        toggle.ValueChanged.AddListener(on =>
        {
            foreach (var password in passwords)
            {
                password.RevealPassword = on;
            }
        });
        return toggle;
    }
}
