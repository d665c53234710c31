/*
 * Greets the user by the name typed in a field, and opens the second or the account scene through
 * the scene changer.
 */
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>The provisional home screen's own behaviour: greeting by name and going to the second screen.</summary>
public sealed class MainScreen : Component
{
    public InputFieldWidget? nameField;

    public TextWidget? feedback;

    public void Greet()
    {
        // A missing field counts as an empty name, and blanks around it are dropped: "  Ana "
        // gives "Seja bem vindo, Ana."
        var name = nameField?.Text.Trim() ?? "";
        if (feedback is null)
        {
            return;
        }
        if (name.Length == 0)
        {
            feedback.Colour = UiColours.Error;
            feedback.Text = "Digite seu nome.";
            return;
        }
        feedback.Colour = UiColours.Success;
        feedback.Text = "Seja bem vindo, " + name + ".";
        Log.Info("Cumprimentado: " + name);
    }

    public void OpenSecond() => SceneChanger.LoadScene(SecondScene.Name, "Carregando", "Outra tela");

    public void OpenAccount() => SceneChanger.LoadScene(AccountScene.Name, "Carregando", "Conta");
}
