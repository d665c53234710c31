using AppMenu;

namespace AppScenes;

/// <summary>
/// The account scene's registration window: it judges the reply as any
/// registration window does, and tells the outcome in the app's own words
/// ("Cadastro realizado. Faça login."), going on to the login window after
/// a registration the back end accepted.
/// </summary>
public sealed class AccountRegisterWindow : RegisterMenuWindow
{
    public const string Registered = "Cadastro realizado. Faça login.";

    public const string AlreadyRegistered = "Já existe uma conta com este e-mail.";

    public const string Failed = "Não foi possível concluir o cadastro. Tente novamente.";

    /// <summary>The window shown after a registration the back end accepted.</summary>
    public string loginLabel = AccountScene.LoginLabel;

    protected override void OnSuccessfullRegister()
    {
        Engine.Find<MenuController>()?.GoToWindow(loginLabel);
        Connectivity.NoticeBoard.Of(Engine).DisplaySign(UserTexts.Of("msg.register.done", Registered), 5);
    }

    protected override void OnAlreadyRegistered() =>
        Connectivity.NoticeBoard.Of(Engine).DisplayWarning(UserTexts.Of("msg.register.exists", AlreadyRegistered), 5);

    protected override void OnFailRegister() =>
        Connectivity.NoticeBoard.Of(Engine).DisplayWarning(UserTexts.Of("msg.register.failed", Failed), 5);
}
