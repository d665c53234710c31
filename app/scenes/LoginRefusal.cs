using Connectivity;

namespace AppScenes;

/// <summary>
/// What a refused login tells the user. The back end says why in the reply's
/// "error" field ("Usuário ou senha inválidos", or how long to wait after too
/// many attempts), and that text is shown as it came. A reply that says
/// nothing gets a plain "try again"; no reply at all gets nothing here, since
/// the connection notice has already said the server cannot be reached.
/// </summary>
public static class LoginRefusal
{
    public const string Failed = "Não foi possível entrar. Confira o e-mail e a senha e tente novamente.";

    public const string Empty = "Preencha o e-mail e a senha.";

    /// <summary>The notice for a refused login whose reply was <paramref name="reply"/>; null when there was no reply.</summary>
    public static string? Message(string? reply)
    {
        if (string.IsNullOrWhiteSpace(reply))
        {
            return null;
        }
        if (DBProfile.JsonToProfile(reply).data.TryGetValue("error", out var why) && why.Trim() is { Length: > 0 } text && text != "null")
        {
            return text;
        }
        return UserTexts.Of("form.login.failed", Failed);
    }

    /// <summary>The notice for a login pressed with a blank e-mail or password.</summary>
    public static string EmptyMessage => UserTexts.Of("form.login.empty", Empty);

    public static bool IsBlank(Platform.InputFieldWidget? input) => string.IsNullOrWhiteSpace(input?.Text);
}
