using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Asks Linux to start writing a download's pages to disk while the rest
/// still arrives, so the flush before the file is moved into place has
/// little left to wait for. Elsewhere (or when the call is missing) it does
/// nothing and the final flush does all the work.
/// </summary>
internal static class EarlyWriteback
{
    private const int StartWrite = 2; // SYNC_FILE_RANGE_WRITE: start writeback, do not wait
    private static bool _unavailable = !OperatingSystem.IsLinux();

    public static void Start(FileStream file, long offset, long count)
    {
        if (_unavailable)
        {
            return;
        }
        try
        {
            _ = sync_file_range((int)file.SafeFileHandle.DangerousGetHandle(), offset, count, StartWrite);
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
        }
    }

#pragma warning disable SYSLIB1054 // a plain blittable call; the generated form would need unsafe code here
    [DllImport("libc", SetLastError = false)]
    private static extern int sync_file_range(int fd, long offset, long nbytes, int flags);
#pragma warning restore SYSLIB1054
}
