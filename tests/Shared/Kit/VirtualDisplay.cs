using System.Diagnostics;
using System.Runtime.InteropServices;

namespace App360.Testing;

/// <summary>An Xvfb server on a free display number, for window tests and benchmarks; stopped on dispose.</summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY (":93").</summary>
    public string Name { get; }

    public static VirtualDisplay Start(int width, int height)
    {
        for (var n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }
            var server = Process.Start(info)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var ready = SpinWait.SpinUntil(() => File.Exists($"/tmp/.X11-unix/X{n}") || server.HasExited, TimeSpan.FromSeconds(15));
            if (ready && !server.HasExited)
            {
                return new VirtualDisplay(server, $":{n}");
            }
            // Another run took this number between the check and the start; try the next.
            StopAndDispose(server);
        }
        throw new InvalidOperationException("Xvfb did not start on any display from :90 to :139");
    }

    /// <summary>
    /// Asks the server to end (SIGTERM), so that it removes its lock file and
    /// socket; killed outright, it leaves both behind and the display number
    /// stays taken for every later run. Killed only if it does not end in time.
    /// </summary>
    private static void StopAndDispose(Process server)
    {
        try
        {
            if (!server.HasExited && (kill(server.Id, SigTerm) != 0 || !server.WaitForExit(5000)))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        server.Dispose();
    }

    public void Dispose() => StopAndDispose(_server);

    private const int SigTerm = 15;

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}
