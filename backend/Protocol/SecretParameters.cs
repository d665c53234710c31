namespace Backend.Protocol;

/// <summary>
/// Parameters that carry a secret: "password" and any name that holds the word (also the Portuguese
/// "senha"), such as a confirmation field a form might add. Their values are never written to the
/// log and never kept as profile data.
/// </summary>
internal static class SecretParameters
{
    public static bool IsSecret(string name) =>
        name.Contains("password", StringComparison.OrdinalIgnoreCase) || name.Contains("senha", StringComparison.OrdinalIgnoreCase);
}
