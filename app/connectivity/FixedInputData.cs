namespace Connectivity;

/// <summary>
/// A registration parameter that comes from no widget: a fixed value, or (with
/// <see cref="FromAdressData"/>) the named field of the address record that the
/// postal-code lookup filed under "adress".
/// </summary>
public sealed class FixedInputData
{
    public string fieldName = "";

    public bool FromAdressData;

    /// <summary>The value sent, or the address field's name when <see cref="FromAdressData"/> is set.</summary>
    public string value = "";
}
