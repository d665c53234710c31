namespace Platform;

/// <summary>Opens an address (a web page, a phone number) with the system.</summary>
public interface IAddressOpener
{
    /// <summary>True when the system took the address.</summary>
    bool Open(string address);

    /// <summary>
    /// Opens the address and follows whether the system's handler opened it: the opening is
    /// done once the handler has answered. By default the answer is <see cref="Open"/>'s, at once.
    /// </summary>
    AddressOpening OpenWatched(string address) => AddressOpening.Answered(Open(address));
}
