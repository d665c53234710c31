using System.Collections;
using Connectivity;
using Platform;

namespace AppMenu;

/// <summary>
/// The login window: a button runs the login command and, once it is done,
/// judges the outcome by the "users" profile the reply filled.
/// </summary>
public class LoginMenuWindow : MenuWindow
{
    /// <summary>For a button: logs in and, on success, moves to <paramref name="nextWindow"/>; a failure shows nothing.</summary>
    public override void ChangeWindowIfSuceeded(string nextWindow) => StartTask(WaitForLogin(nextWindow));

    /// <summary>For a button: logs in, then on success runs the success hook and closes this window; else the failure hook.</summary>
    public virtual void LoginAndClose() => StartTask(WaitForLoginAndClose());

    private IEnumerator WaitForLogin(string nextWindow)
    {
        var manager = ConnectivityInterfaceManager.instance;
        manager.isDone = false;
        manager.Login();
        yield return Wait.Until(() => manager.isDone);
        OnFinishAttempt();
        if (CheckForLogin())
        {
            MenuController.instance.GoToWindow(nextWindow);
        }
    }

    private IEnumerator WaitForLoginAndClose()
    {
        var manager = ConnectivityInterfaceManager.instance;
        manager.isDone = false;
        manager.Login();
        yield return Wait.Until(() => manager.isDone);
        OnFinishAttempt();
        if (CheckForLogin())
        {
            OnSuccessfulLogin();
            CloseWindow();
        }
        else
        {
            OnFailLogin();
        }
    }

    /// <summary>The record the manager's last login filed, from its own reply; null when that reply filed none.</summary>
    protected static DataProfile? LoginRecord() => ConnectivityInterfaceManager.instance.LastRequest?.Record;

    /// <summary>
    /// Whether the last login filled the identifying field with something other
    /// than "null". A failed check empties the filed profile, so nothing shown
    /// from it passes on the values of this reply.
    /// </summary>
    protected bool CheckForLogin()
    {
        var users = LoginRecord();
        if (users is null)
        {
            return false;
        }
        var accessFields = ConnectivityInterfaceManager.instance.accessFields;
        if (accessFields.Count > 0 && users.data.TryGetValue(accessFields[0].fieldName, out var value) && value.Trim() != "null")
        {
            return true;
        }
        users.Reset();
        return false;
    }

    /// <summary>Names the field, not what the user typed.</summary>
    protected void FailMessage()
    {
        var accessFields = ConnectivityInterfaceManager.instance.accessFields;
        var fieldName = accessFields.Count > 0 ? accessFields[0].fieldName : "";
        Connectivity.NoticeBoard.Of(Engine).DisplayWarning(fieldName + " não encontrado em nosso banco de dados.", 5);
    }

    protected void SucessfullMessage()
    {
        var users = LoginRecord();
        if (users is not null && users.data.TryGetValue("name", out var name))
        {
            Connectivity.NoticeBoard.Of(Engine).DisplaySign("Seja bem vindo, " + name + ".", 5);
        }
    }

    protected virtual void OnFinishAttempt()
    {
    }

    protected virtual void OnSuccessfulLogin() => SucessfullMessage();

    protected virtual void OnFailLogin() => FailMessage();
}
