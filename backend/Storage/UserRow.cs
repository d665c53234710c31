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

    /// <summary>The account key of an e-mail (<see cref="AccountKey.Of"/>): spellings a person reads as
    /// the same address give one key. This replaces an ASCII-only fold, chosen once so that the Kelvin
    /// sign (U+212A) would not fold to "k" and open someone else's account: a key made only by folding
    /// case can be reached by look-alikes, but this one first brings every look-alike to the letter it
    /// stands for (NFKC makes the Kelvin sign "K"), so "k" and the Kelvin sign are one account, which is
    /// what the person who typed either meant, and none can be registered beside the other.</summary>
    public static string KeyOf(string email) => AccountKey.Of(email);

    /// <summary>True when a stored key belongs to this e-mail: its key, or the key it had before (accounts
    /// that would have collided under the new key keep the old one, see <see cref="Schema"/>).</summary>
    public static bool IsKeyOf(string storedKey, string email) => storedKey == KeyOf(email) || storedKey == AccountKey.LegacyOf(email);
}
