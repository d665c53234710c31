using System.Collections;
using Platform;

namespace Connectivity;

/// <summary>
/// Logs in again at start with the text remembered for an input (the
/// e-mail), sending only that field: the back end accepts it while the
/// user's session cookie is alive. Runs once per start of the app, even when
/// the scene that carries it is built again later.
/// </summary>
/// <remarks>
/// The request takes its turn after those already started, and only its own
/// reply decides: <see cref="FoundRecord"/> is the record it filed.
/// </remarks>
public class AutoLoginOnStart : Component
{
    public InputFieldWidget? input;

    public string loginInfo = "email";

    private string fieldPrefName = "";

    /// <summary>Raised after "AutoLogin: found": <see cref="FoundRecord"/> holds the user.</summary>
    public event Action? Found;

    /// <summary>The "users" record of this login's reply, once it is found.</summary>
    public DataProfile? FoundRecord { get; private set; }

    protected override void Created()
    {
        fieldPrefName = input is null ? "" : RememberInputField.KeyPrefix + input.SceneObject.Name;
        if (input is null || Engine.State<Once>().Started)
        {
            return;
        }
        var remembered = Engine.Preferences.GetString(fieldPrefName);
        if (remembered.Length == 0)
        {
            return;
        }
        Engine.State<Once>().Started = true;
        StartTask(Login(Connectivity.toURLParamenter(loginInfo, remembered)));
    }

    private IEnumerator Login(string command)
    {
        var manager = ConnectivityInterfaceManager.instance;
        manager.StartTask(manager.SendingSelect(command));
        // The command's first step has made its request: this one, whatever the manager sends later.
        var request = manager.LastRequest!;
        Log.Info(PasswordMask.Apply(command));
        yield return Wait.Until(() => request.IsDone);
        Log.Info("AutoLogin: Start");
        if (request.GotInfo)
        {
            Log.Info("AutoLogin: found");
            FoundRecord = request.Record;
            OnFound();
        }
    }

    protected virtual void OnFound() => Found?.Invoke();

    // The auto-login runs once per engine (a run of the app), not once per home built.
    private sealed class Once
    {
        public bool Started;
    }
}
