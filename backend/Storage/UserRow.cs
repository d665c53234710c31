namespace Backend.Storage;

internal sealed class UserRow
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string Email { get; set; } = "";
    public string Email_Key { get; set; } = "";
    public string Password_Hash { get; set; } = "";
    public string Type { get; set; } = "";
    public string Address { get; set; } = "";
    public string Number { get; set; } = "";
    public string Bairro { get; set; } = "";
    public string City { get; set; } = "";
    public string Uf { get; set; } = "";
    public string Cep { get; set; } = "";
    public string Complemento { get; set; } = "";
    public string Extra { get; set; } = "";

    /// <summary>Counts the password and e-mail changes: a session is stored only for the credentials of the current generation.</summary>
    public long Credential_Generation { get; set; }

    /// <summary>The user types: each has its own marker videos ("&lt;name&gt;&lt;area&gt;&lt;type&gt;.mp4"), so no other is accepted.</summary>
    public static readonly string[] Types = ["cliente", "consultor"];

    public static bool IsKnownType(string? type) => type is not null && Types.Contains(type);

    /// <summary>E-mails are compared case-insensitively: one client lower-cases them, another does not.
    /// Only ASCII letters are folded: a full Unicode fold would turn look-alikes such as the Kelvin
    /// sign (U+212A) into "k" and open someone else's account.</summary>
    public static string KeyOf(string email)
    {
        var trimmed = email.Trim();
        return string.Create(trimmed.Length, trimmed, (span, source) =>
        {
            for (var i = 0; i < source.Length; i++)
                span[i] = source[i] is >= 'A' and <= 'Z' ? (char)(source[i] + 32) : source[i];
        });
    }
}
