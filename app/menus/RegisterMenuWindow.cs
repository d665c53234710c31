using System.Collections;
using Connectivity;
using Platform;

namespace AppMenu;

/// <summary>
/// The registration window: a button runs the registration command and judges
/// the reply text ("success", "existe", anything else a failure).
/// </summary>
public class RegisterMenuWindow : MenuWindow
{
    private string nxtWindow = "";

    /// <summary>For a button: registers and, on success, moves to <paramref name="nextWindow"/>.</summary>
    /// <remarks>The label is stored after the task's first step, so only the second step reads it.</remarks>
    public override void ChangeWindowIfSuceeded(string nextWindow)
    {
        StartTask(WaitForRegistry());
        nxtWindow = nextWindow;
    }

    private IEnumerator WaitForRegistry()
    {
        ConfigBeforeRegister();
        var manager = ConnectivityInterfaceManager.instance;
        manager.isDone = false;
        manager.Register();
        yield return Wait.Until(() => manager.isDone);
        if (manager.gotError)
        {
            // The command has already said which field is missing.
            manager.gotError = false;
            yield break;
        }
        OnFinishAttempt();
        var reply = (manager.LastRequest?.Reply ?? "").ToLowerInvariant().Trim();
        if (reply == "success")
        {
            OnSuccessfullRegister();
        }
        else if (reply == "existe")
        {
            OnAlreadyRegistered();
        }
        else
        {
            OnFailRegister();
        }
    }

    private void ToNextWindow(string nextWindow)
    {
        MenuController.instance.GoToWindow(nextWindow);
        SucessfullMessage();
    }

    protected void FailMessage() => Connectivity.NoticeBoard.Of(Engine).DisplayWarning("Registro falhou.", 5);

    protected void AlreadyExistMessage() => Connectivity.NoticeBoard.Of(Engine).DisplayWarning("Cadastro ja existe.", 4);

    protected void SucessfullMessage() => Connectivity.NoticeBoard.Of(Engine).DisplayWarning("Registro bem sucedido. Por favor, tente entrar.", 4);

    protected virtual void ConfigBeforeRegister()
    {
    }

    protected virtual void OnFinishAttempt()
    {
    }

    protected virtual void OnSuccessfullRegister() => ToNextWindow(nxtWindow);

    protected virtual void OnAlreadyRegistered() => AlreadyExistMessage();

    protected virtual void OnFailRegister() => FailMessage();
}
