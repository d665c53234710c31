using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// A private session bus with an unlocked GNOME keyring on it, in folders of
/// its own, so a test stores secrets without touching the user's keyring.
/// Ends with the bus (the keyring daemon leaves when its bus goes).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class SecretServiceSession : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "keyring-" + Guid.NewGuid().ToString("N"));
    private readonly int _busPid;

    public SecretServiceSession()
    {
        var runtime = Path.Combine(_root, "run");
        Directory.CreateDirectory(runtime);
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        var bus = Run("dbus-daemon", null, "--session", "--fork", "--print-address=1", "--print-pid=1").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        BusAddress = bus[0].Trim();
        _busPid = int.Parse(bus[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // The password on standard input creates and unlocks a fresh login keyring.
        Run("gnome-keyring-daemon", "keyring-of-the-test", "--unlock", "--components=secrets");
    }

    public string BusAddress { get; }

    public static string? Missing() =>
        new[] { "dbus-daemon", "gnome-keyring-daemon", "secret-tool" }.FirstOrDefault(p => !XvfbFactAttribute.OnPath(p));

    private string Run(string program, string? input, params string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["HOME"] = _root;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_root, "data");
        start.Environment["XDG_RUNTIME_DIR"] = Path.Combine(_root, "run");
        if (BusAddress is not null)
        {
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = BusAddress;
        }
        using var process = Process.Start(start)!;
        process.StandardInput.Write(input ?? "");
        process.StandardInput.Close();
        // Both daemons fork: the first process prints and leaves; its children keep the pipes, so read lines, not to the end.
        var output = process.StandardOutput.ReadLine() + "\n" + (program == "dbus-daemon" ? process.StandardOutput.ReadLine() : "");
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} did not start: {output}");
        }
        return output;
    }

    public void Dispose()
    {
        try
        {
            Process.GetProcessById(_busPid).Kill();
        }
        catch (ArgumentException)
        {
        }
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
