namespace Platform;

/// <summary>Opens an address (a web page, a phone number) with the system.</summary>
public interface IAddressOpener
{
    /// <summary>True when the system took the address.</summary>
    bool Open(string address);
}
