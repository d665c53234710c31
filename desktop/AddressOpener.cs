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

    /// <summary>A handler still running after this long is showing the address (some stay until their window closes).</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(3);

    public bool Open(string address) => Start(address) is { } process && Dispose(process);

    /// <summary>Opens the address; the handler's exit status says, on a thread of the pool, whether it opened.</summary>
    public AddressOpening OpenWatched(string address)
    {
        var opening = new AddressOpening();
        if (Start(address) is not { } process)
        {
            opening.Finish(false);
            return opening;
        }
        _ = Watch(process, opening);
        return opening;
    }

    private async Task Watch(Process process, AddressOpening opening)
    {
        using (process)
        {
            var exited = process.WaitForExitAsync();
            if (await Task.WhenAny(exited, Task.Delay(AnswerWait)).ConfigureAwait(false) != exited)
            {
                opening.Finish(true);
                return;
            }
            if (process.ExitCode != 0)
            {
                log.Warning($"{opener} could not open the address (exit code {process.ExitCode}).");
            }
            opening.Finish(process.ExitCode == 0);
        }
    }

    private static bool Dispose(Process process)
    {
        process.Dispose();
        return true;
    }

    private Process? Start(string address)
    {
        if (!IsAllowed(address))
        {
            log.Warning($"Address not opened (only http, https, tel and file addresses are): {address}");
            return null;
        }
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add(address);
            return Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            log.Warning($"Address not opened: {opener} is not installed (Debian package xdg-utils).");
            return null;
        }
    }
}
