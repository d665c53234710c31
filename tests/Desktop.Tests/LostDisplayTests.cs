/*
 * Starts the app with DISPLAY set to a server that is not expected to exist, and checks that it
 * exits with 2, writes one error line naming that display and prints nothing on standard output.
 */
using System.Diagnostics;

namespace Desktop.Tests;

public sealed class LostDisplayTests
{
    [Fact]
    public async Task A_display_that_does_not_answer_is_named_in_one_line_and_the_app_exits_2()
    {
        var data = Directory.CreateTempSubdirectory("app360-lostdisplay-").FullName;
        try
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
            info.Environment["DISPLAY"] = ":999";
            info.Environment.Remove("WAYLAND_DISPLAY");
            info.Environment["APP360_DATA"] = data;
            using var p = Process.Start(info)!;
            // This read is started but not yet awaited, so both pipes drain at once; reading them
            // in turn could leave the child blocked on the full one.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = await p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(60_000))
            {
                p.Kill(entireProcessTree: true);
            }

            Assert.Equal(2, p.ExitCode);
            // The line's closing newline would otherwise add an empty second entry and break the
            // single-line check.
            var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("':999'", lines[0], StringComparison.Ordinal);
            Assert.Equal("", (await output).Trim());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
