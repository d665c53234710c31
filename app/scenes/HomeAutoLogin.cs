using AppContent;
using AppMenu;
using Connectivity;
using Platform;

namespace AppScenes;

/// <summary>
/// The home's remembered e-mail: the "Lembrar meu e-mail" switch beside the
/// login link, and the auto-login at start with the remembered text. A user
/// found is taken into the shared profile by the same rule as a login of the
/// home's own panel, greeted, and shown the instructions.
/// </summary>
internal static class HomeAutoLogin
{
    public static RememberInputField Build(SceneObject panel, InputFieldWidget email, ButtonWidget link)
    {
        // The switch takes the left of the link's row; the link keeps the right.
        var toggle = WidgetFactory.Toggle(panel, "RememberToggle", "Lembrar meu e-mail");
        toggle.Rect.AnchorMin = link.Rect.AnchorMin;
        toggle.Rect.AnchorMax = link.Rect.AnchorMax;
        toggle.Rect.Pivot = link.Rect.Pivot;
        toggle.Rect.SizeDelta = new System.Numerics.Vector2(-48f - 170f, 40f);
        toggle.Rect.AnchoredPosition = link.Rect.AnchoredPosition - new System.Numerics.Vector2(85f, 0);
        link.Rect.SizeDelta = new System.Numerics.Vector2(150f, 40f);
        link.Rect.AnchorMin = link.Rect.AnchorMax = new System.Numerics.Vector2(1, 0);
        link.Rect.Pivot = new System.Numerics.Vector2(1, 0);
        link.Rect.AnchoredPosition = new System.Numerics.Vector2(-24f, link.Rect.AnchoredPosition.Y);

        var remember = new RememberInputField { input = email, toggle = toggle };
        email.SceneObject.AddComponent(remember);
        toggle.ValueChanged.AddListener(on =>
        {
            if (!on)
            {
                remember.SavePreferences();
                HomeLogin.ForgetKeptLogin(remember.Engine);
            }
        });

        var auto = new AutoLoginOnStart { input = email };
        auto.Found += () => TakeFoundUser(auto.FoundRecord, auto.Log);
        panel.AddComponent(auto);
        return remember;
    }

    private static void TakeFoundUser(DataProfile? record, Log log)
    {
        var accounts = ProfileManager.Of(Engine.Current);
        if (accounts is null || !accounts.profile.TryFillFrom(record))
        {
            log.Warning("AutoLogin: the reply lacks id, name, email or type; nobody is logged in.");
            return;
        }
        Connectivity.NoticeBoard.Of(Engine.Current).DisplaySign(UserTexts.Welcome(accounts.profile.name), 5);
        var home = UIManager.Of(Engine.Current);
        home?.telaLogin?.SetActive(false);
        home?.telaInstruct?.SetActive(true);
    }
}
