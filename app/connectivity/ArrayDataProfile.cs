namespace Connectivity;

/// <summary>A back-end reply that holds a list of records, in reply order.</summary>
public sealed class ArrayDataProfile
{
    public List<Dictionary<string, string>> data = new();

    /// <summary>Empties the list for everyone who holds it.</summary>
    public void Reset() => data = new List<Dictionary<string, string>>();
}
