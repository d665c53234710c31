using System.Collections;
using AppMenu;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// The home's login and registration panels around the home's account
/// client: a login with a blank field is not sent; a refused one shows why;
/// with "Lembrar meu e-mail" off nothing of the login is kept (neither the
/// e-mail nor the password, and what an earlier login kept is forgotten);
/// a registration is checked before it is sent and, once accepted, the user
/// is told so.
/// </summary>
public sealed class HomeLogin : Component
{
    public ProfileManager? accounts;

    /// <summary>"Lembrar meu e-mail".</summary>
    public ToggleWidget? remember;

    protected override void Enabled() => AccountEvents.Of(Engine).Registered += OnRegistered;

    protected override void Disabled() => AccountEvents.Of(Engine).Registered -= OnRegistered;

    /// <summary>For the "Entrar" button.</summary>
    public void LogIn()
    {
        if (accounts is null)
        {
            return;
        }
        if (LoginRefusal.IsBlank(accounts.login_email) || LoginRefusal.IsBlank(accounts.login_senha))
        {
            Connectivity.NoticeBoard.Of(Engine).DisplayWarning(LoginRefusal.EmptyMessage, 5);
            return;
        }
        var keep = remember is { IsOn: true };
        accounts.rememberLogin = keep;
        if (!keep)
        {
            ForgetKeptLogin(Engine);
        }
        accounts.Login();
        StartTask(ReportRefusal(accounts));
    }

    /// <summary>For the "Cadastrar" button: the checks the account client does not make; false (the reason in its message line) stops the registration.</summary>
    internal bool ReadyToRegister(RegistrationForm form)
    {
        // The account client's own checks would answer in its words ("NOME, EMAIL e SENHA obrigatórios!"): ours come first.
        var problem = form.Problem(compare: true);
        if (problem is not null && accounts?.cadastro_feedback is { } feedback)
        {
            feedback.Text = problem;
        }
        return problem is null;
    }

    /// <summary>For the "Cadastrar" button: sends the registration; its outcome's line is put in the app's words.</summary>
    public void Register()
    {
        if (accounts is null)
        {
            return;
        }
        accounts.Register();
        StartTask(RewordOutcome(accounts));
    }

    private static IEnumerator RewordOutcome(ProfileManager manager)
    {
        yield return Wait.Until(() => !manager.IsBusy);
        if (manager.cadastro_feedback is not { } feedback)
        {
            yield break;
        }
        if (feedback.Text == ProfileManagerAlreadyRegistered)
        {
            feedback.Text = UserTexts.Of("msg.register.exists", AccountRegisterWindow.AlreadyRegistered);
        }
        else if (feedback.Text == ProfileManagerRegistered)
        {
            feedback.Text = UserTexts.Of("msg.register.done", AccountRegisterWindow.Registered);
        }
    }

    // The account client's feedback lines, in its own words.
    private const string ProfileManagerAlreadyRegistered = "EMAIL já cadastrado!";
    private const string ProfileManagerRegistered = "Registro efetuado com sucesso.";

    /// <summary>The e-mail and the password an earlier login kept ("login" preference, the credential store) are forgotten.</summary>
    public static void ForgetKeptLogin(Engine engine)
    {
        if (!engine.Preferences.HasKey(ProfileManager.LoginPreferenceKey))
        {
            return;
        }
        engine.Preferences.DeleteKey(ProfileManager.LoginPreferenceKey);
        engine.Services.Get<ICredentialStore>().Delete(ProfileManager.PasswordCredentialKey);
    }

    // Reads the login request's own reply, whatever other request finished since.
    private IEnumerator ReportRefusal(ProfileManager manager)
    {
        yield return Wait.Until(() => !manager.IsBusy);
        if (ProfileKeeper.Current.IsLoggedIn)
        {
            yield break;
        }
        if (LoginRefusal.Message(manager.LastLogin?.Reply ?? "") is { } message)
        {
            Connectivity.NoticeBoard.Of(Engine).DisplayWarning(message, 5);
        }
    }

    private void OnRegistered() =>
        Connectivity.NoticeBoard.Of(Engine).DisplaySign(UserTexts.Of("form.registered", "Conta criada! Agora é só entrar com o seu e-mail e a senha."), 5);
}
