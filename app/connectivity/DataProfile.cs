namespace Connectivity;

/// <summary>One record of a back-end reply: field name to text value.</summary>
public sealed class DataProfile
{
    /// <summary>
    /// Field name to value, compared exactly. Entries enumerate in the order
    /// they were added (the parser only adds, never removes).
    /// </summary>
    public Dictionary<string, string> data = new(StringComparer.Ordinal);

    /// <summary>Empties the record for everyone who holds it.</summary>
    public void Reset() => data = new Dictionary<string, string>(StringComparer.Ordinal);
}
