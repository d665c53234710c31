using AppMenu;
using Connectivity;

namespace AppScenes;

/// <summary>
/// The account scene's profile window. The back end changes the e-mail or
/// the password only shortly after a login with the password (a session kept
/// by the auto-login is not enough): when such a change is refused, the user
/// is told to log in again, besides the usual failure notice. Any other
/// refusal is followed by the back end's own word, so the user learns why.
/// </summary>
public sealed class AccountProfileWindow : UpdateMenuWindow
{
    public const string LogInAgain = "Para mudar o e-mail ou a senha, entre novamente com a sua senha.";

    protected override void OnFailUpdate()
    {
        base.OnFailUpdate();
        if (AsksForRecentLogin())
        {
            Connectivity.NoticeBoard.Of(Engine).DisplayWarning(LogInAgain, 5);
            return;
        }
        var reply = (ConnectivityInterfaceManager.Of(Engine).LastRequest?.Reply ?? "").Trim();
        Connectivity.NoticeBoard.Of(Engine).DisplayWarning(reply.Length == 0
            ? UserTexts.Of("form.update.no.answer", "Motivo: o servidor não respondeu.")
            : UserTexts.Format("form.update.refused", "Motivo: o servidor respondeu \"{0}\".", Shorten(reply)), 5);
    }

    // A reply is one word, but an unexpected page must not fill the notice box.
    private static string Shorten(string reply) => reply.Length <= 40 ? reply : reply[..40] + "…";

    private bool AsksForRecentLogin()
    {
        var login = DBProfile.HasData("users") ? DBProfile.GetData("users") : null;
        foreach (var entry in ConnectivityInterfaceManager.Of(Engine).modifyFields)
        {
            if (entry.fieldName == "password" && !entry.IsBlank)
            {
                return true;
            }
            if (entry.fieldName == "email" && login is not null && login.data.TryGetValue("email", out var current)
                && !string.Equals(current, entry.SentText, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
