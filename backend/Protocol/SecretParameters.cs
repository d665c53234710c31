namespace Backend.Protocol;

/// <summary>
/// Parameters that carry a secret: any name holding "pass", "pwd", "senha" or "confirm" in any
/// letter case ("password", "Password2", "senha_confirmacao", ...). Their values are never written
/// to the log and never kept or echoed as profile data; only the password's hash is stored.
/// </summary>
internal static class SecretParameters
{
    private static readonly string[] Marks = ["pass", "pwd", "senha", "confirm"];

    public static bool IsSecret(string name)
    {
        foreach (var mark in Marks)
            if (name.Contains(mark, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
