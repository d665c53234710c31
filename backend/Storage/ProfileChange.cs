namespace Backend.Storage;

/// <summary>
/// What one registration or profile update names: values for the fixed profile columns, extra
/// fields (kept as JSON), and the new e-mail and password hash when they change. Only what is
/// named is written, so two devices changing different fields at once both keep their change.
/// </summary>
internal sealed class ProfileChange
{
    /// <summary>Profile columns a request may set: the names are ours and are written into the SQL.</summary>
    public static readonly string[] ColumnNames = ["name", "type", "address", "number", "bairro", "city", "uf", "cep", "complemento"];

    public Dictionary<string, string> Columns { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    public string? Email { get; set; }

    public string? PasswordHash { get; set; }
}
