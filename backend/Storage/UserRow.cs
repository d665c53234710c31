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

    /// <summary>E-mails are compared case-insensitively: one client lower-cases them, another does not.</summary>
    public static string KeyOf(string email) => email.Trim().ToLowerInvariant();
}
