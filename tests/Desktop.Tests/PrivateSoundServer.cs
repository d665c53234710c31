using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>A PulseAudio server of this test's own (a silent sink, a socket in a folder of its own), so that
/// it can be stopped or killed under a running window without touching anyone else's sound.</summary>
internal sealed class PrivateSoundServer : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private PrivateSoundServer(Process process, string folder)
    {
        _process = process;
        _folder = folder;
    }

    /// <summary>The address a client names in PULSE_SERVER.</summary>
    public string Address => "unix:" + Path.Combine(_folder, "native");

    public int Pid => _process.Id;

    /// <summary>Starts one; null (with the reason) when PulseAudio is not installed or does not come up.</summary>
    public static PrivateSoundServer? Start(out string? reason)
    {
        reason = null;
        if (!File.Exists("/usr/bin/pulseaudio"))
        {
            reason = "PulseAudio is not installed";
            return null;
        }
        var folder = Directory.CreateTempSubdirectory("app360-pulse-").FullName;
        var info = new ProcessStartInfo("/usr/bin/pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--daemonize=no", "-n", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     "--load=module-null-sink sink_name=app360_private", $"--load=module-native-protocol-unix auth-anonymous=1 socket={Path.Combine(folder, "native")}" })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["PULSE_RUNTIME_PATH"] = folder;
        info.Environment["PULSE_STATE_PATH"] = folder;
        info.Environment["HOME"] = folder;
        var process = Process.Start(info)!;
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var socket = Path.Combine(folder, "native");
        for (var i = 0; i < 100 && !File.Exists(socket) && !process.HasExited; i++)
        {
            Thread.Sleep(50);
        }
        if (!File.Exists(socket))
        {
            reason = "the private PulseAudio server did not start";
            new PrivateSoundServer(process, folder).Dispose();
            return null;
        }
        return new PrivateSoundServer(process, folder);
    }

    /// <summary>The server goes away at once, as when it crashes.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(5000);
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
