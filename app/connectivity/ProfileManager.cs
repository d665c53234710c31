using System.Collections;
using System.Globalization;
using Platform;

namespace Connectivity;

/// <summary>
/// The home screen's own account client: its login and registration panels
/// are wired to it directly. It sends fixed parameter strings to the "users"
/// script, shows the registration outcome in a feedback line, fills the
/// shared <see cref="Profile"/> from a login record and tells the home hub,
/// through <see cref="AccountEvents"/>, to switch its login, registration and
/// instructions panels.
/// </summary>
/// <remarks>
/// The first manager of a run is the shared instance while it lives. The
/// home scene is unloaded whenever another scene opens, so a manager that
/// has been destroyed does not count: the next one becomes the instance and
/// takes over the same profile (kept by <see cref="ProfileKeeper"/>).
/// </remarks>
public sealed class ProfileManager : Component
{
    public const string LoginPreferenceKey = "login";
    public const string PasswordCredentialKey = "password";

    public static ProfileManager? instance
    {
        get => SharedInstance.Remembered<ProfileManager>();
        set => SharedInstance.Remembered<ProfileManager>() = value;
    }

    /// <summary><paramref name="engine"/>'s shared instance, as <see cref="instance"/> gives the current engine's (the first of the run while it lives).</summary>
    public static ProfileManager? Of(Engine engine) => SharedInstance.Remembered<ProfileManager>(engine);

    /// <summary>The logged-in user; the same object for every manager of the run.</summary>
    public Profile profile = new();

    public InputFieldWidget? ui_name, ui_email, ui_uf, ui_city, ui_cep, ui_address, ui_number, ui_complemento, ui_password, ui_passwordCheck;

    /// <summary>On: the new user is a client ("cliente"); off: a consultant ("consultor").</summary>
    public ToggleWidget? ui_cliente;

    public TextWidget? cadastro_feedback;

    /// <summary>The user type of the last registration attempt.</summary>
    public string? type;

    public InputFieldWidget? login_email, login_senha;

    public bool rememberLogin = true;

    /// <summary>The login e-mail's "remember" switch and store; saved on a successful login.</summary>
    public RememberInputField? rememberEmail;

    private bool _notKeptWarned;

    /// <summary>Whether a login or registration task is waiting for the back end.</summary>
    public bool IsBusy { get; private set; }

    protected override void Created()
    {
        if (instance is not null && instance != this && SharedInstance.IsUsable(instance))
        {
            Destroy();
            return;
        }
        instance = this;
        var keeper = ProfileKeeper.instance;
        if (keeper.profile is null)
        {
            keeper.profile = profile;
        }
        else
        {
            profile = keeper.profile;
        }
    }

    public void Login() => StartTask(LoginTask());

    public void Register() => StartTask(RegisterTask());

    /// <summary>True when name, e-mail, password and its check all hold text (blanks count).</summary>
    public bool CheckFields() =>
        HasText(ui_name) && HasText(ui_email) && HasText(ui_password) && HasText(ui_passwordCheck);

    /// <summary>True when the password and its check are exactly equal.</summary>
    public bool CheckPassword() => string.Equals(TextOf(ui_password), TextOf(ui_passwordCheck), StringComparison.Ordinal);

    /// <summary>The request of the latest login attempt, with its own reply (another request finishing meanwhile cannot stand in for it).</summary>
    public BackendRequest? LastLogin { get; private set; }

    private IEnumerator LoginTask()
    {
        IsBusy = true;
        try
        {
            var command = string.Format(CultureInfo.InvariantCulture, "email={0}&password={1}", TextOf(login_email), TextOf(login_senha));
            var request = Connectivity.ConnectToDB(command, "login", "users", true);
            LastLogin = request;
            StartTask(request);
            yield return Wait.Until(() => request.IsDone);

            // Judged by this reply alone: a reply with no field files nothing,
            // and a record filed by an earlier login must not stand in for it.
            if (request.Reply.Contains("error", StringComparison.Ordinal) || !request.GotInfo)
            {
                Log.Info("Falha no login");
                yield break;
            }
            if (!profile.TryFillFrom(request.Record))
            {
                Log.Warning("Falha no login: the reply lacks id, name, email or type, or its id is not an integer.");
                yield break;
            }
            rememberEmail?.SavePreferences();
            if (rememberLogin)
            {
                Engine.Preferences.SetString(LoginPreferenceKey, TextOf(login_email));
                RememberPassword(TextOf(login_senha));
            }
            AccountEvents.Of(Engine).RaiseLoggedIn();
        }
        finally
        {
            IsBusy = false;
        }
    }

    private IEnumerator RegisterTask()
    {
        if (!CheckFields())
        {
            SetFeedback("NOME, EMAIL e SENHA obrigatórios!");
            Log.Info("Verifique todos os campos.");
            yield break;
        }
        if (!CheckPassword())
        {
            SetFeedback("Senhas não correspondem, verifique e tente novamente!");
            Log.Info("Verifique se as senhas correspondem.");
            yield break;
        }
        IsBusy = true;
        try
        {
            type = ui_cliente is { IsOn: true } ? "cliente" : "consultor";
            var command = string.Format(CultureInfo.InvariantCulture,
                "nome={0}&email={1}&password={2}&type={3}&address={4}&number={9}&cep={5}&uf={6}&city={7}&complemento={8}",
                TextOf(ui_name), TextOf(ui_email), TextOf(ui_password), type, TextOf(ui_address),
                TextOf(ui_cep), TextOf(ui_uf), TextOf(ui_city), TextOf(ui_complemento), TextOf(ui_number));
            var request = Connectivity.ConnectToDB(command, "insert", "users", true);
            StartTask(request);
            yield return Wait.Until(() => request.IsDone);

            var reply = request.Reply;
            if (reply.Contains("success", StringComparison.Ordinal))
            {
                Log.Info("Registro efetuado com sucesso.");
                SetFeedback("Registro efetuado com sucesso.");
                AccountEvents.Of(Engine).RaiseRegistered();
            }
            else if (reply.Contains("existe", StringComparison.Ordinal))
            {
                Log.Info("EMAIL já registrado.");
                SetFeedback("EMAIL já cadastrado!");
            }
        }
        finally
        {
            IsBusy = false;
        }
    }

    /// <summary>
    /// The password may only be kept by the device's protected credential
    /// storage, never the preferences or a file. A device without one keeps
    /// nothing (its store says so in the log, once).
    /// </summary>
    private void RememberPassword(string password)
    {
        if (!Engine.Services.Get<ICredentialStore>().Set(PasswordCredentialKey, password) && !_notKeptWarned)
        {
            _notKeptWarned = true;
            Log.Warning("The password could not be kept by the credential store; it is not remembered.");
        }
    }

    private void SetFeedback(string text)
    {
        if (cadastro_feedback is not null)
        {
            cadastro_feedback.Text = text;
        }
    }

    private static string TextOf(InputFieldWidget? field) => field?.Text ?? "";

    private static bool HasText(InputFieldWidget? field) => TextOf(field).Length > 0;
}
