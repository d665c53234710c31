using System.Text.Json;
using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Users;

/// <summary>Maps the parameters of the registration and profile forms to a user and back to the login record.</summary>
internal static class UserFields
{
    private const int MaxLength = 500;

    /// <summary>Parameters that are not profile data of their own.</summary>
    private static readonly HashSet<string> NotProfile = ["action", "password", "user_id", "nome", "name", "email", "type", "id", "error",
        "address", "number", "bairro", "city", "uf", "cep", "complemento"];

    public static bool LooksLikeEmail(string email) =>
        email.Length is > 2 and <= 254 && email.IndexOf('@') > 0 && email.IndexOf('@') < email.Length - 1;

    /// <summary>An absent or empty type keeps the current one; any other must be a known user type.</summary>
    public static bool TypeIsAcceptable(RawQuery q) => string.IsNullOrEmpty(q["type"]) || UserRow.IsKnownType(q["type"]);

    public static bool TooLong(RawQuery q) => q.Pairs.Any(p => p.Key.Length > 100 || p.Value.Length > MaxLength) || q.Pairs.Count > 60;

    /// <summary>Copies the fields that the request names onto the row; absent fields keep their value.
    /// Other parameters of the form are kept as profile data, except secrets: a second password
    /// field would otherwise be stored in clear and sent back with every login.</summary>
    public static void Apply(RawQuery q, UserRow row)
    {
        var name = q["nome"] ?? q["name"];
        if (name is not null) row.Name = name;
        row.Address = q["address"] ?? row.Address;
        row.Number = q["number"] ?? row.Number;
        row.Bairro = q["bairro"] ?? row.Bairro;
        row.City = q["city"] ?? row.City;
        row.Uf = q["uf"] ?? row.Uf;
        row.Cep = q["cep"] ?? row.Cep;
        row.Complemento = q["complemento"] ?? row.Complemento;
        var type = q["type"];
        if (!string.IsNullOrEmpty(type)) row.Type = type;

        var extra = ReadExtra(row.Extra);
        foreach (var (key, value) in q.Pairs)
            if (key.Length > 0 && !NotProfile.Contains(key) && !SecretParameters.IsSecret(key))
                extra[key] = value;
        row.Extra = extra.Count == 0 ? "" : JsonSerializer.Serialize(extra);
    }

    /// <summary>The login record: the fixed fields first, then what else the registration form sent.</summary>
    public static string LoginRecord(UserRow u)
    {
        var fields = new List<KeyValuePair<string, string?>>
        {
            new("id", u.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            new("name", u.Name),
            new("email", u.Email),
            new("type", u.Type),
            new("address", u.Address),
            new("number", u.Number),
            new("bairro", u.Bairro),
            new("city", u.City),
            new("uf", u.Uf),
            new("cep", u.Cep),
            new("complemento", u.Complemento),
        };
        foreach (var (key, value) in ReadExtra(u.Extra))
            if (IsPlainKey(key)) fields.Add(new(key, value));
        return ReplyText.Record(fields);
    }

    /// <summary>The reply to a login with a wrong password: it must replace an earlier login record
    /// (so it has a field), leave the identifying fields as the text "null", and say "error".</summary>
    public static string FailedLoginRecord() =>
        ReplyText.Record(("error", "Usuário ou senha inválidos"), ("email", null), ("id", null));

    private static Dictionary<string, string> ReadExtra(string json) =>
        string.IsNullOrEmpty(json) ? new(StringComparer.Ordinal) : JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new(StringComparer.Ordinal);

    // Keys go into the reply unescaped, so only keys the app's parser keeps whole are echoed back.
    private static bool IsPlainKey(string key) =>
        key.Length > 0 && key.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.') && !key.Contains("error", StringComparison.OrdinalIgnoreCase);
}
