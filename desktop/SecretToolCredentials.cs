using System.Diagnostics;
using System.ComponentModel;
using System.Text;
using Platform;

namespace Desktop;

/// <summary>
/// Secrets kept by the desktop's Secret Service (a keyring on the session
/// bus), reached through libsecret's <c>secret-tool</c>. The secret travels
/// on the tool's standard input and output only, never on its command line.
/// Where no bus or no keyring answers (or the tool is missing), nothing is
/// kept and one warning says so; callers go on.
/// </summary>
public sealed class SecretToolCredentials : ICredentialStore
{
    /// <summary>The attribute that marks this app's items in the keyring.</summary>
    public const string Application = "app360";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Log _log;
    private readonly string? _busAddress;
    private readonly string _program;
    private bool _warned;

    /// <param name="log">Where the one warning goes.</param>
    /// <param name="busAddress">The session bus to use; null for the one the environment names.</param>
    /// <param name="program">The tool to run.</param>
    public SecretToolCredentials(Log log, string? busAddress = null, string program = "secret-tool")
    {
        _log = log;
        _busAddress = busAddress;
        _program = program;
    }

    public bool Set(string key, string secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        var result = Run(secret, "store", "--label", "App 360: " + key, "application", Application, "key", key);
        return result is { Exit: 0 } || Unavailable(result);
    }

    public string? Get(string key)
    {
        var result = Run(null, "lookup", "application", Application, "key", key);
        if (result is { Exit: 0 })
        {
            return result.Output;
        }
        // No item is exit 1 with nothing said; anything else is a store that did not answer.
        if (result is { Exit: 1, Error.Length: 0 })
        {
            return null;
        }
        Unavailable(result);
        return null;
    }

    public bool Delete(string key)
    {
        var result = Run(null, "clear", "application", Application, "key", key);
        return result is { Exit: 0 } or { Exit: 1, Error.Length: 0 } || Unavailable(result);
    }

    private sealed record Outcome(int Exit, string Output, string Error);

    private bool Unavailable(Outcome? result)
    {
        if (!_warned)
        {
            _warned = true;
            var why = result is null ? "no session bus or no secret-tool" : result.Error.Trim().Length > 0 ? result.Error.Trim() : $"secret-tool ended with {result.Exit}";
            _log.Warning($"No secret store answers ({why}); secrets such as a remembered password are not kept.");
        }
        return false;
    }

    private string? BusAddress()
    {
        if (_busAddress is not null)
        {
            return _busAddress;
        }
        var named = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(named))
        {
            return named;
        }
        // The per-user bus of a systemd session; without one, do not let libdbus start a bus of its own.
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "bus")) ? "unix:path=" + Path.Combine(runtime, "bus") : null;
    }

    private Outcome? Run(string? input, params string[] arguments)
    {
        var bus = BusAddress();
        if (bus is null)
        {
            return null;
        }
        var start = new ProcessStartInfo(_program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardInputEncoding = Utf8,
            StandardOutputEncoding = Utf8,
            StandardErrorEncoding = Utf8,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus;
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (input is not null)
            {
                process.StandardInput.Write(input);
            }
            process.StandardInput.Close();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                return new Outcome(-1, "", $"secret-tool gave no answer within {Limit.TotalSeconds} s");
            }
            process.WaitForExit();
            return new Outcome(process.ExitCode, output.Result, error.Result);
        }
        catch (Exception ex) when (ex is Win32Exception or IOException or InvalidOperationException)
        {
            return new Outcome(-1, "", ex.Message);
        }
    }
}
