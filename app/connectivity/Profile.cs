namespace Connectivity;

/// <summary>The logged-in user as the home screen's account client knows it; id 0 means nobody.</summary>
public sealed class Profile
{
    public int id;

    public string name = "";

    public string email = "";

    /// <summary>"cliente" or "consultor".</summary>
    public string userType = "";

    public bool IsLoggedIn => id != 0;

    /// <summary>Forgets the user (logged out).</summary>
    public void Reset()
    {
        id = 0;
        name = "";
        email = "";
        userType = "";
    }

    /// <summary>"cliente" when the type text contains it (case-sensitive), else "consultor".</summary>
    public static string UserTypeOf(string typeField) =>
        typeField.Contains("cliente", StringComparison.Ordinal) ? "cliente" : "consultor";

    /// <summary>
    /// Fills the profile from a login record when the record holds all four
    /// fields and its "id" is a decimal integer; otherwise leaves it as it was
    /// and says false, so a half-read record never mixes with the last user.
    /// </summary>
    public bool TryFillFrom(DataProfile? record)
    {
        if (record is null
            || !record.data.TryGetValue("id", out var idText)
            || !int.TryParse(idText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var newId)
            || !record.data.TryGetValue("name", out var newName)
            || !record.data.TryGetValue("email", out var newEmail)
            || !record.data.TryGetValue("type", out var type))
        {
            return false;
        }
        id = newId;
        name = newName;
        email = newEmail;
        userType = UserTypeOf(type);
        return true;
    }
}
