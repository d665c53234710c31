/*
 * Runs the built desktop app as a child process on a virtual display, with a data folder path that
 * lies beneath a plain file and so cannot be created, and checks that it still reaches its main
 * scene, writes its screenshot and ends with exit code 0.
 */
using System.Diagnostics;
using App360.Testing;

namespace Desktop.Tests;

public sealed class UnsavedDataWindowTests
{
    [XvfbFact]
    public void Over_a_data_folder_that_cannot_be_written_the_window_opens_and_runs_its_frames()
    {
        using var display = VirtualDisplay.Start(540, 960);
        var scratch = Directory.CreateTempSubdirectory("app360-unsaved-").FullName;
        try
        {
            var blocker = Path.Combine(scratch, "a-file");
            File.WriteAllText(blocker, ""); // nothing can be made under a plain file, whoever runs the tests
            var screenshot = Path.Combine(scratch, "screen.png");
            var app = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--frames", "300", "--screenshot", screenshot })
            {
                app.ArgumentList.Add(a);
            }
            app.Environment["DISPLAY"] = display.Name;
            app.Environment["APP360_DATA"] = Path.Combine(blocker, "data");
            // The start-up lines the test reads are info lines, which the console shows only when asked.
            app.Environment["APP360_CONSOLE"] = "info";
            using var process = Process.Start(app)!;
            // Both pipes are drained while the app runs: a child that fills an unread pipe blocks
            // on its next write and would never reach its last frame.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                // Ending the whole tree closes the pipes, so the two reads below can finish and
                // the failed assertion can show what the app printed.
                process.Kill(entireProcessTree: true);
            }
            var lines = output.Result + errors.Result;

            Assert.True(process.ExitCode == 0, lines);
            Assert.Contains("Window open", lines, StringComparison.Ordinal);
            Assert.Contains("Active scene: Main", lines, StringComparison.Ordinal);
            Assert.True(File.Exists(screenshot), lines);
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }
}
