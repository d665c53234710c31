using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>One run of the app's program on a display with a data folder of the test's own, to its end (two minutes at most).</summary>
internal static class AppRun
{
    /// <summary>The exit code and everything the program wrote (its info lines included).</summary>
    public static (int Code, string Lines) Run(string display, string dataFolder, params string[] args)
    {
        var app = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        app.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args)
        {
            app.ArgumentList.Add(a);
        }
        app.Environment["DISPLAY"] = display;
        app.Environment["APP360_DATA"] = dataFolder;
        app.Environment["APP360_CONSOLE"] = "info";
        app.Environment.Remove("APP360_BACKEND_ADDRESS");
        using var process = Process.Start(app)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        return (process.ExitCode, output.Result + errors.Result);
    }
}
