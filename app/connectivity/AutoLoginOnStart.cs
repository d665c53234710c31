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
/// The request waits until no other request is in flight: the transport's
/// flags are shared, and a second request started meanwhile would be read
/// as this one's answer.
/// </remarks>
public class AutoLoginOnStart : Component
{
    public InputFieldWidget? input;

    public string loginInfo = "email";

    private string fieldPrefName = "";

    /// <summary>Raised after "AutoLogin: found": the "users" record holds the user.</summary>
    public event Action? Found;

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
        yield return Wait.Until(() => Connectivity.isDone);
        var manager = ConnectivityInterfaceManager.instance;
        manager.StartTask(manager.SendingSelect(command));
        Log.Info(PasswordMask.Apply(command));
        yield return Wait.Until(() => Connectivity.isDone);
        Log.Info("AutoLogin: Start");
        if (Connectivity.gotInfo)
        {
            Log.Info("AutoLogin: found");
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
