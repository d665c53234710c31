/*
 * Puts the e-mail kept in the preferences on a settings page, with a button that blanks it, sets
 * its toggle to 0 and resets the caption.
 */
using AppMenu;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>The e-mail the login screens remember, and a way to forget it (which also ends the auto-login at start).</summary>
internal static class RememberedEmailSection
{
    private const string Key = RememberInputField.KeyPrefix + "E-mail";

    public static void Build(SettingsPage page)
    {
        var prefs = Engine.Current.Preferences;
        page.Section("EmailHeading", "settings.email", "E-mail lembrado");
        var shown = page.Caption("EmailRemembered", "settings.email.none", "Nenhum e-mail lembrado.", 32);
        var remembered = prefs.GetString(Key);
        if (remembered.Length > 0)
        {
            // The caption was made with a language key; its marker is removed before an address
            // takes the place of the translatable text.
            shown.SceneObject.GetComponent<AppLanguage.LanguageMarker>()?.Destroy();
            shown.Text = remembered;
        }
        page.Button("EmailForget", "settings.email.forget", "Esquecer e-mail", () =>
        {
            // The key stays, holding an empty text, which the length check above treats as no
            // e-mail.
            prefs.SetString(Key, "");
            prefs.SetInt(Key + RememberInputField.ToggleSuffix, 0);
            shown.Text = "Nenhum e-mail lembrado.";
            Connectivity.NoticeBoard.Of(Engine.Current).DisplaySign("E-mail esquecido.", 5);
        });
    }
}
