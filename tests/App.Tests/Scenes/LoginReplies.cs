namespace App.Tests.Scenes;

/// <summary>The back end's refused logins as it writes them: a wrong password, and too many attempts.</summary>
internal static class LoginReplies
{
    public const string WrongPassword = "{\"error\":\"Usuário ou senha inválidos\",\"email\":null,\"id\":null}";

    public const string Throttled = "{\"error\":\"Muitas tentativas. Tente novamente em 15 minutos.\",\"email\":null,\"id\":null}";
}
