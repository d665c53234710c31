using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Users;

/// <summary>Maps the parameters of the registration and profile forms to a user and back to the login record.</summary>
internal static class UserFields
{
    /// <summary>Parameters that say who the user is or what to do, not profile data of their own.</summary>
    private static readonly HashSet<string> NotProfile = ["action", "password", "user_id", "email", "id", "error"];

    /// <summary>Form names of the profile columns, where they differ from the column's name.</summary>
    private static readonly Dictionary<string, string> ColumnOfField = new(StringComparer.Ordinal)
    {
        ["nome"] = "name", ["name"] = "name", ["type"] = "type", ["address"] = "address", ["number"] = "number", ["bairro"] = "bairro",
        ["city"] = "city", ["uf"] = "uf", ["cep"] = "cep", ["complemento"] = "complemento",
    };

    public static bool LooksLikeEmail(string email) =>
        email.Length is > 2 and <= 254 && email.IndexOf('@') > 0 && email.IndexOf('@') < email.Length - 1;

    /// <summary>An absent or empty type keeps the current one; any other must be a known user type.</summary>
    public static bool TypeIsAcceptable(RawQuery q) => string.IsNullOrEmpty(q["type"]) || UserRow.IsKnownType(q["type"]);

    /// <summary>The profile fields a request names (already limited to the allowed ones). Absent fields
    /// are not part of the change; an empty type keeps the current one. Secrets are never profile data:
    /// a second password field would otherwise be stored in clear and sent back with every login.</summary>
    public static ProfileChange ChangeOf(RawQuery q)
    {
        var change = new ProfileChange();
        foreach (var (key, value) in q.Pairs)
        {
            if (key.Length == 0 || NotProfile.Contains(key) || SecretParameters.IsSecret(key)) continue;
            if (ColumnOfField.TryGetValue(key, out var column))
            {
                if (column == "type" && value.Length == 0) continue;
                change.Columns.TryAdd(column, value);
            }
            else if (IsPlainKey(key))
            {
                change.Extra.TryAdd(key, value);
            }
        }
        return change;
    }

    /// <summary>A new user's row from the registration's fields.</summary>
    public static UserRow NewUser(string email, string passwordHash, ProfileChange change)
    {
        string Get(string column, string fallback = "") => change.Columns.GetValueOrDefault(column, fallback);
        return new UserRow
        {
            Email = email, Password_Hash = passwordHash, Type = Get("type", "cliente"), Name = Get("name"),
            Address = Get("address"), Number = Get("number"), Bairro = Get("bairro"), City = Get("city"), Uf = Get("uf"),
            Cep = Get("cep"), Complemento = Get("complemento"),
            Extra = change.Extra.Count == 0 ? "" : System.Text.Json.JsonSerializer.Serialize(change.Extra),
        };
    }

    /// <summary>The login record: the fixed fields first, then the other allowed fields the forms sent.</summary>
    public static string LoginRecord(UserRow u, ProfileFieldRules rules)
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
        // Rows written before the allow-list may hold other keys: only allowed, plain, non-secret ones go out.
        foreach (var (key, value) in UserStore.ReadExtra(u.Extra))
            if (rules.Allowed.Contains(key) && IsPlainKey(key) && !SecretParameters.IsSecret(key) && !NotProfile.Contains(key) && !ColumnOfField.ContainsKey(key))
                fields.Add(new(key, value));
        return ReplyText.Record(fields);
    }

    /// <summary>The reply to a login with a wrong password: it must replace an earlier login record
    /// (so it has a field), leave the identifying fields as the text "null", and say "error".</summary>
    public static string FailedLoginRecord() =>
        ReplyText.Record(("error", "Usuário ou senha inválidos"), ("email", null), ("id", null));

    /// <summary>The reply to a login refused while the account or address must wait: it says so, and for how
    /// many whole minutes (at least one); the app shows the text.</summary>
    public static string ThrottledLoginRecord(TimeSpan wait)
    {
        var minutes = Math.Max(1, (long)Math.Ceiling(wait.TotalMinutes));
        var unit = minutes == 1 ? "minuto" : "minutos";
        return ReplyText.Record(("error", $"Muitas tentativas. Tente novamente em {minutes.ToString(System.Globalization.CultureInfo.InvariantCulture)} {unit}."), ("email", null), ("id", null));
    }

    // Keys go into the reply unescaped, so only keys the app's parser keeps whole are echoed back.
    private static bool IsPlainKey(string key) =>
        key.Length is > 0 and <= 100 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') && !key.Contains("error", StringComparison.OrdinalIgnoreCase);
}
