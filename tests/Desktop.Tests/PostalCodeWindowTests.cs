using App360.Testing;
using AppMenu;
using AppScenes;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The registration's postal code in a real window against the embedded back end: a complete code
/// typed as a user types it warns of nothing, a known one fills the address with its district
/// shown, and a code the demonstration server does not know says so.
/// </summary>
public sealed class PostalCodeWindowTests
{
    [XvfbFact]
    public void A_typed_cep_warns_of_nothing_a_known_one_shows_its_district_and_an_unknown_one_names_the_demonstration_server()
    {
        using var s = WindowSession.Start(AccountScene.Name);
        var login = WaitOpen(s, AccountScene.LoginLabel);
        s.Click(login.FindNamed<ButtonWidget>("Criar uma contaLink"));
        var register = WaitOpen(s, AccountScene.RegisterLabel);
        var cep = register.FindNamed<InputFieldWidget>("CEP");

        s.Click(cep);
        s.Until(() => cep.IsFocused, "focus on the CEP");
        s.Type("01310-100");
        s.Until(() => cep.Text == "01310-100", $"the code typed (it holds '{cep.Text}')", 120);
        s.Frames(10);
        Assert.False(WarningManager.instance.isDisplaying, "a notice shows: " + WarningManager.instance.warningTextBox?.Text);

        s.Click(register.FindNamed<ButtonWidget>("BuscarCepButton"));
        var bairro = register.FindNamed<InputFieldWidget>("Bairro");
        s.Until(() => bairro.Text == "Bela Vista", "the district filled in");
        Assert.True(bairro.SceneObject.ActiveInHierarchy);
        s.Screenshot("cep-district");

        s.Clear(cep);
        s.Type("99999999");
        s.Until(() => cep.Text == "99999-999", $"the code typed (it holds '{cep.Text}')", 120);
        s.Click(register.FindNamed<ButtonWidget>("BuscarCepButton"));
        WaitNotice(s, "Aviso: CEP não encontrado no servidor de demonstração.");
        Assert.Equal("", bairro.Text);
    }

    private static SceneObject WaitOpen(WindowSession s, string label)
    {
        var obj = s.Engine.FindObject("MenuWindow : " + label, includeInactive: true)!;
        s.Until(() => obj.ActiveInHierarchy && obj.GetComponent<MenuWindow>()!.IsOpened && !obj.GetComponent<AnimationPlayer>()!.IsPlaying, label + " open");
        return obj;
    }

    private static void WaitNotice(WindowSession s, string text) =>
        s.Until(() => WarningManager.instance is { isDisplaying: true, warningTextBox.Text: var shown } && shown == text,
            $"the notice '{text}' (showing '{WarningManager.instance.warningTextBox?.Text}')");
}
