using AppMenu;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// The account scene's profile window. A saved change says "Dados
/// atualizados.", keeps the user on this window and becomes the logged-in
/// user's record and profile at once, so the home's greeting and a reopened
/// window show what was saved (a form showing the old values would send them
/// back). The back end changes the e-mail or the password only shortly after
/// a login with the password (a session kept by the auto-login is not
/// enough): when such a change is refused, the user is told to log in again,
/// besides the failure notice. Any other refusal is followed by the back
/// end's own word, so the user learns why.
/// </summary>
public sealed class AccountProfileWindow : UpdateMenuWindow
{
    public const string LogInAgain = "Para mudar o e-mail ou a senha, entre novamente com a sua senha.";

    public const string Saved = "Dados atualizados.";

    public const string NotSaved = "Não foi possível salvar os dados.";

    protected override void OnSuccessfullUpdate()
    {
        KeepSavedValues();
        Connectivity.NoticeBoard.Of(Engine).DisplaySign(UserTexts.Of("msg.profile.saved", Saved), 4);
    }

    protected override void OnFailUpdate()
    {
        Connectivity.NoticeBoard.Of(Engine).DisplayWarning(UserTexts.Of("msg.profile.notsaved", NotSaved), 5);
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

    /// <summary>
    /// Writes what was sent into the login record (each input under the record field it shows, as the
    /// back end stores it) and the shared profile; the new password is not kept anywhere and its input empties.
    /// </summary>
    private void KeepSavedValues()
    {
        var login = DBProfile.HasData("users") ? DBProfile.GetData("users") : null;
        var oldEmail = login is not null && login.data.TryGetValue("email", out var before) ? before : null;
        foreach (var shown in SceneObject.GetComponentsInChildren<InputFromProfile>(includeInactive: true))
        {
            var input = shown.GetComponent<InputFieldWidget>();
            var marker = shown.GetComponent<ConnectivityInputMarker>();
            if (login is null || input is null || shown.profileInfo.Length == 0)
            {
                continue;
            }
            var text = marker is { forceLower: true } ? input.Text.ToLowerInvariant() : input.Text;
            login.data[shown.profileInfo] = shown.profileInfo == "email" ? text.Trim() : text;
        }
        foreach (var marker in SceneObject.GetComponentsInChildren<ConnectivityInputMarker>(includeInactive: true))
        {
            if (marker.fieldName == "password" && marker.GetComponent<InputFieldWidget>() is { } password)
            {
                password.Text = "";
            }
        }
        var profile = ProfileKeeper.Current;
        if (login is not null && profile.IsLoggedIn)
        {
            if (login.data.TryGetValue("name", out var name))
            {
                profile.name = name;
            }
            if (login.data.TryGetValue("email", out var email))
            {
                profile.email = email;
            }
        }
        if (oldEmail is not null && login is not null && login.data.TryGetValue("email", out var newEmail))
        {
            FollowRememberedEmail(oldEmail, newEmail);
        }
    }

    /// <summary>
    /// A remembered e-mail (the login forms' "Lembrar meu e-mail", the home's kept login) that was the
    /// old address becomes the new one: the next start's auto-login would otherwise look for an account
    /// that no longer has it.
    /// </summary>
    private void FollowRememberedEmail(string oldEmail, string newEmail)
    {
        var preferences = Engine.Preferences;
        foreach (var key in new[] { RememberInputField.KeyPrefix + "E-mail", ProfileManager.LoginPreferenceKey })
        {
            if (preferences.HasKey(key) && string.Equals(preferences.GetString(key).Trim(), oldEmail, StringComparison.OrdinalIgnoreCase)
                && !string.Equals(oldEmail, newEmail, StringComparison.Ordinal))
            {
                preferences.SetString(key, newEmail);
            }
        }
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
