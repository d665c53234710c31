using System.Diagnostics;
using System.Text;

namespace Desktop;

/// <summary>
/// Starts ffmpeg or ffprobe with an argument list (never a shell line), its
/// output on a pipe and its last error lines kept for the message a user's
/// log shows.
/// </summary>
internal static class MediaProcess
{
    /// <param name="environment">Variables set for the program beyond those it inherits.</param>
    /// <param name="lines">Told every line the program writes to its error stream (on a pool thread), then null at its end.</param>
    /// <param name="commands">Its input is a pipe we write to (otherwise it has none).</param>
    public static Process Start(string program, IEnumerable<string> arguments, out StderrTail errors, IReadOnlyDictionary<string, string>? environment = null, Action<string?>? lines = null, bool commands = false)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = commands,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }
        var process = new Process { StartInfo = info };
        var tail = new StderrTail();
        process.ErrorDataReceived += (_, e) =>
        {
            tail.Add(e.Data);
            lines?.Invoke(e.Data);
        };
        process.Start();
        process.BeginErrorReadLine();
        errors = tail;
        return process;
    }

    /// <summary>
    /// Runs the program to its end, its output read by <paramref name="read"/>;
    /// null with the reason when it could not start, failed or was stopped.
    /// </summary>
    public static T? Run<T>(string program, IEnumerable<string> arguments, Func<Stream, T> read, CancellationToken cancel, out string? error) where T : class
    {
        Process process;
        StderrTail errors;
        try
        {
            process = Start(program, arguments, out errors);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            error = $"{program} could not be started: {ex.Message}";
            return null;
        }
        try
        {
            using var registration = cancel.Register(() => Kill(process));
            var output = read(process.StandardOutput.BaseStream);
            process.WaitForExit();
            if (cancel.IsCancellationRequested)
            {
                error = "the reading was stopped";
                return null;
            }
            if (process.ExitCode != 0)
            {
                error = errors.Text($"{program} ended with code {process.ExitCode}");
                return null;
            }
            error = null;
            return output;
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            error = $"{program} could not be read: {ex.Message}";
            return null;
        }
        finally
        {
            process.Dispose();
        }
    }

    /// <summary>Ends the process through its own handle, leaving the handle to its owner.</summary>
    public static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
    }

    /// <summary>Ends the process through its own handle and waits for it briefly.</summary>
    public static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        process.Dispose();
    }
}

/// <summary>The last few lines a process wrote to its error stream.</summary>
internal sealed class StderrTail
{
    private readonly Queue<string> _lines = new();

    public void Add(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }
        lock (_lines)
        {
            _lines.Enqueue(line.Trim());
            while (_lines.Count > 4)
            {
                _lines.Dequeue();
            }
        }
    }

    public string Text(string otherwise)
    {
        lock (_lines)
        {
            if (_lines.Count == 0)
            {
                return otherwise;
            }
            var b = new StringBuilder();
            foreach (var l in _lines)
            {
                if (b.Length > 0)
                {
                    b.Append(" | ");
                }
                b.Append(l);
            }
            return b.ToString();
        }
    }
}
