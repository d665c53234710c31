using System.Collections;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace AppMenu;

/// <summary>
/// The profile window: a button runs the update command and judges the reply
/// text. Unlike registration, a refused command still runs the finishing hook
/// and shows the "Erro na cnx: " sign with the previous reply.
/// </summary>
public class UpdateMenuWindow : MenuWindow
{
    private string nxtWindow = "";

    /// <summary>For a button: saves the profile and, on success, moves to <paramref name="nextWindow"/>.</summary>
    /// <remarks>The label is stored after the task's first step; the stored one decides, not the argument.</remarks>
    public override void ChangeWindowIfSuceeded(string nextWindow)
    {
        StartTask(WaitForModify(nextWindow));
        nxtWindow = nextWindow;
    }

    // The label argument is not used: the stored nxtWindow decides.
    private IEnumerator WaitForModify(string nextWindow)
    {
        ConfigBeforeUpdate();
        var manager = ConnectivityInterfaceManager.instance;
        manager.isDone = false;
        manager.Modify();
        yield return Wait.Until(() => manager.isDone);
        OnFinishAttempt();
        if (manager.gotError)
        {
            manager.gotError = false;
            Connectivity.NoticeBoard.Of(Engine).DisplaySign("Erro na cnx: " + ConnectivityService.serverLastResponse, 4);
        }
        else if ((manager.LastRequest?.Reply ?? "").ToLowerInvariant().Trim() == "success")
        {
            OnSuccessfullUpdate();
        }
        else
        {
            OnFailUpdate();
        }
    }

    private void ToNextWindow(string nextWindow)
    {
        MenuController.instance.GoToWindow(nextWindow);
        SucessfullMessage();
    }

    protected void FailMessage() => Connectivity.NoticeBoard.Of(Engine).DisplayWarning("Registro falhou.", 5);

    protected void SucessfullMessage() => Connectivity.NoticeBoard.Of(Engine).DisplayWarning("Registro bem sucedido. Por favor, tente entrar.", 4);

    protected virtual void ConfigBeforeUpdate()
    {
    }

    protected virtual void OnFinishAttempt()
    {
    }

    protected virtual void OnSuccessfullUpdate() => ToNextWindow(nxtWindow);

    protected virtual void OnFailUpdate() => FailMessage();
}
