using System.Collections;
using Platform;

namespace Connectivity;

/// <summary>
/// Turns the account forms into back-end requests against the script "users":
/// a login ("login"), a registration ("insert") and a profile update
/// ("update"). It checks the required entries, composes the parameter string
/// from the entries' current texts in list order, and runs the request on its
/// own component. <see cref="isDone"/> tells the windows when a command has
/// finished or was refused; <see cref="gotError"/> that it was refused (the
/// reader clears it). One account command at a time.
/// </summary>
/// <remarks>
/// An update needs the record of the last login: without it (or without its
/// <see cref="profileField"/>) the update is refused like a blank required
/// entry, with the notice "Faça login antes de alterar o perfil.", instead of
/// leaving the window waiting for a command that was never sent.
/// </remarks>
public class ConnectivityInterfaceManager : Component
{
    /// <summary>The warning for a blank required entry: this + the widget's object name + the ending.</summary>
    public const string RequiredStart = "O campo ";
    public const string RequiredEnd = " é obrigatorio!, favor preencher";
    public const string LoginFirst = "Faça login antes de alterar o perfil.";

    private const float WarningSeconds = 5f;

    protected static ref ConnectivityInterfaceManager? _instance => ref SharedInstance.Remembered<ConnectivityInterfaceManager>();

    /// <summary>The app folder under the back end's base address; copied to the transport when the component is created.</summary>
    public string FTPAdress = ConnectivitySettings.AppFolder;

    public List<TypedInputField> accessFields = new();

    public List<TypedInputField> registerFields = new();

    public List<FixedInputData> fixedRegisterInfo = new();

    /// <summary>The parameter that names the user in an update.</summary>
    public string checkField = "user_id";

    /// <summary>The field of the login record that identifies the user.</summary>
    public string profileField = "id";

    public List<TypedInputField> modifyFields = new();

    public DataProfile dataReturn = new();

    public bool isDone;

    public bool gotError;

    public bool isDebugging = true;

    /// <summary>The request of the command sent last: the windows judge its reply, not whatever reply came last.</summary>
    public BackendRequest? LastRequest { get; private set; }

    /// <summary>The manager in the loaded scenes, or a new one on an object named "ConnectivityInterfaceManager".</summary>
    public static ConnectivityInterfaceManager instance => Of(Engine.Current);

    /// <summary>The manager of <paramref name="engine"/>, found or created as <see cref="instance"/> is for the current engine.</summary>
    public static ConnectivityInterfaceManager Of(Engine engine) =>
        SharedInstance.FindOrCreate(engine, ref SharedInstance.Remembered<ConnectivityInterfaceManager>(engine), "ConnectivityInterfaceManager");

    protected override void Created() => Connectivity.FTPAdress = FTPAdress;

    /// <summary>Composes the login command from <see cref="accessFields"/> and sends it.</summary>
    public void Login()
    {
        OnLoginCommandCreate();
        isDone = false;
        var pieces = new List<string>(accessFields.Count);
        foreach (var entry in accessFields)
        {
            pieces.Add(Piece(entry));
        }
        var command = string.Join("&", pieces);
        LogCommand(command);
        StartTask(SendingSelect(command));
    }

    /// <summary>Checks and composes the registration command from <see cref="registerFields"/> and <see cref="fixedRegisterInfo"/>, then sends it.</summary>
    public void Register()
    {
        OnRegisterCommandCreate();
        isDone = false;
        if (!TryFormPieces(registerFields, out var pieces))
        {
            return;
        }
        DataProfile? address = null;
        var addressLooked = false;
        foreach (var fixedEntry in fixedRegisterInfo)
        {
            var value = fixedEntry.value;
            if (fixedEntry.FromAdressData)
            {
                if (!addressLooked)
                {
                    address = DBProfile.GetData("adress");
                    addressLooked = true;
                }
                value = address is not null && address.data.TryGetValue(fixedEntry.value ?? "", out var found) ? found : "";
            }
            pieces.Add(Connectivity.toURLParamenter(fixedEntry.fieldName, value ?? ""));
        }
        var command = string.Join("&", pieces);
        LogCommand(command);
        StartTask(SendingInsert(command));
    }

    /// <summary>Checks and composes the update command from <see cref="modifyFields"/> and the logged-in user, then sends it.</summary>
    public void Modify()
    {
        OnUpdateCommandCreate();
        isDone = false;
        if (!TryFormPieces(modifyFields, out var pieces))
        {
            return;
        }
        var user = DBProfile.GetData("users");
        if (user is null || !user.data.TryGetValue(profileField, out var userId))
        {
            Refuse(LoginFirst);
            return;
        }
        var command = string.Join("&", pieces) + "&" + checkField + "=" + userId;
        LogCommand(command);
        StartTask(SendingUpdate(command));
    }

    public void PHPSelect(string command) => StartTask(SendingSelect(command));

    public void PHPInsert(string command) => StartTask(SendingInsert(command));

    public void PHPUpdate(string command) => StartTask(SendingUpdate(command));

    public IEnumerator SendingSelect(string command)
    {
        OnLoginCommandSend();
        Log.Info("UniqueInterface");
        var request = Connectivity.ConnectToDB(command, "login", "users", true);
        LastRequest = request;
        StartTask(request);
        yield return Wait.Until(() => request.IsDone);
        OnLoginCommandSent();
        isDone = true;
    }

    public IEnumerator SendingInsert(string command)
    {
        OnRegisterCommandSend();
        var request = Connectivity.ConnectToDB(command, "insert", "users", false);
        LastRequest = request;
        StartTask(request);
        yield return Wait.Until(() => request.IsDone);
        OnRegisterCommandSent();
        isDone = true;
    }

    public IEnumerator SendingUpdate(string command)
    {
        OnUpdateCommandSend();
        var request = Connectivity.ConnectToDB(command, "update", "users", false);
        LastRequest = request;
        StartTask(request);
        yield return Wait.Until(() => request.IsDone);
        OnUpdateCommandSent();
        isDone = true;
    }

    protected virtual void OnLoginCommandCreate() { }

    protected virtual void OnLoginCommandSend() { }

    protected virtual void OnLoginCommandSent() { }

    protected virtual void OnRegisterCommandCreate() { }

    protected virtual void OnRegisterCommandSend() { }

    protected virtual void OnRegisterCommandSent() { }

    protected virtual void OnUpdateCommandCreate() { }

    protected virtual void OnUpdateCommandSend() { }

    protected virtual void OnUpdateCommandSent() { }

    private static string Piece(TypedInputField entry) => Connectivity.toURLParamenter(entry.fieldName, entry.SentText);

    /// <summary>The pieces of a form in order; false (and the command refused) at the first blank required entry.</summary>
    private bool TryFormPieces(List<TypedInputField> entries, out List<string> pieces)
    {
        pieces = new List<string>(entries.Count + fixedRegisterInfo.Count + 1);
        foreach (var entry in entries)
        {
            if (entry.required && entry.IsBlank)
            {
                Refuse(RequiredStart + entry.DisplayName + RequiredEnd);
                return false;
            }
            pieces.Add(Piece(entry));
        }
        return true;
    }

    private void Refuse(string warning)
    {
        NoticeBoard.Of(Engine).DisplayWarning(warning, WarningSeconds);
        isDone = true;
        gotError = true;
    }

    private void LogCommand(string command)
    {
        if (isDebugging)
        {
            Log.Info("Command made by interface:" + PasswordMask.Apply(command));
        }
    }
}
