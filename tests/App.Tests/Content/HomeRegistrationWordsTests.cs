/*
 * Drives the registration panel through its real button and reads the message line that results.
 * OpenFilledRegistration loads the home and fills in a valid form; each test then spoils a field
 * or scripts the Users reply, clicks, and counts the insert requests the server received. That
 * count separates forms stopped before sending from those the back end judged.
 */
using App360.Testing;
using AppScenes;
using Connectivity;
using Platform;

namespace App.Tests.Content;

/// <summary>The home's registration panel as a user meets it: its "Cadastrar" button, the app's own words in its message line.</summary>
public sealed class HomeRegistrationWordsTests : HomeTestBase
{
    private static ProfileManager Accounts => ProfileManager.instance!;

    /// <summary>
    /// Every field is valid by default, so a test that changes one value knows which check
    /// answered.
    /// </summary>
    private ButtonWidget OpenFilledRegistration(string name = "Ana Souza")
    {
        OpenHome();
        Screen.OpenRegistration();
        Host.Step();
        Accounts.ui_name!.Text = name;
        Accounts.ui_email!.Text = "ana@x.com";
        Accounts.ui_password!.Text = "segredo";
        Accounts.ui_passwordCheck!.Text = "segredo";
        Accounts.ui_cep!.Text = "01001-000";
        return Named<ButtonWidget>("CadastrarButton");
    }

    private int Inserts => Server.Targets.Count(t => t.Contains("action=insert", StringComparison.Ordinal));

    [Fact]
    public void A_double_click_on_cadastrar_sends_once_and_an_e_mail_already_registered_is_said_in_plain_portuguese()
    {
        var save = OpenFilledRegistration();
        Users = "email existe";

        Host.Click(save);
        // The quick back end has answered before the second press of the double click.
        Assert.True(Host.RunUntil(() => Inserts == 1 && !Accounts.IsBusy, 20));
        Host.Step(3);
        // The button is enabled again before the second press, so a disabled button cannot be what
        // keeps the count at one.
        Assert.True(save.Interactable);
        Host.Click(save);
        Host.Step(5);

        Assert.Equal(1, Inserts);
        Assert.Equal("Já existe uma conta com este e-mail.", Accounts.cadastro_feedback!.Text);
    }

    [Fact]
    public void A_registration_the_back_end_accepts_leaves_the_app_s_words_in_the_line_for_the_next_visit()
    {
        var save = OpenFilledRegistration();
        Users = "success";

        Host.Click(save);
        Assert.True(Host.RunUntil(() => Inserts == 1 && !Accounts.IsBusy, 300));
        Host.Step(2);

        Assert.True(Hub.telaLogin!.ActiveSelf);
        Assert.Equal("Cadastro realizado. Faça login.", Accounts.cadastro_feedback!.Text);
    }

    /// <summary>
    /// The first name is a single space, so blank counts as missing. The second row differs from
    /// the password only in the case of its first letter.
    /// </summary>
    [Theory]
    [InlineData(" ", "segredo", "Preencha o campo Nome.")]
    [InlineData("Ana Souza", "Segredo", "Os campos Senha e Confirmar senha não são iguais.")]
    public void A_registration_the_checks_stop_says_why_in_the_app_s_words(string name, string check, string feedback)
    {
        var save = OpenFilledRegistration(name);
        Accounts.ui_passwordCheck!.Text = check;

        Host.Click(save);
        Host.Step(3);

        // Stopped before sending: no insert request reached the server.
        Assert.Equal(0, Inserts);
        Assert.Equal(feedback, Accounts.cadastro_feedback!.Text);
    }
}
