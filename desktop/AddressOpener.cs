using System.Diagnostics;
using Platform;

namespace Desktop;

/// <summary>
/// Opens http, https, tel and file addresses with the desktop's handler
/// (xdg-open), started without a shell so the address is one argument and
/// nothing in it is interpreted. Anything else is logged and ignored.
/// </summary>
public sealed class AddressOpener(Log log, string opener = "xdg-open") : IAddressOpener
{
    private static readonly string[] Schemes = ["http", "https", "tel", "file"];

    public static bool IsAllowed(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    public bool Open(string address)
    {
        if (!IsAllowed(address))
        {
            log.Warning($"Address not opened (only http, https, tel and file addresses are): {address}");
            return false;
        }
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(address);
            using var process = Process.Start(info);
            return process is not null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            log.Warning($"Address not opened: {opener} is not installed (Debian package xdg-utils).");
            return false;
        }
    }
}
