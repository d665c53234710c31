using Platform;

namespace AppScenes;

/// <summary>Enter in any input of a form presses the form's button, as a tap on it would (Tab already moves to the next input).</summary>
public static class FormKeys
{
    public static void SubmitWith(ButtonWidget button, params InputFieldWidget?[] inputs)
    {
        foreach (var input in inputs)
        {
            input?.Submitted.AddListener(_ =>
            {
                if (button.SceneObject.ActiveInHierarchy)
                {
                    button.Click();
                }
            });
        }
    }
}
