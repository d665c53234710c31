/*
 * Runs the app against a private sound server on a virtual display, kills that server once the
 * window is open, and measures how long the process takes to end after its screenshot line. Output
 * lines are stamped as they arrive and compared with the exit time on the same Stopwatch clock.
 * The order matters: server and display must run before the app starts, and the window must be
 * open before the server is killed.
 */
using System.Diagnostics;
using App360.Testing;

namespace Desktop.Tests;

public sealed class LostSoundServerWindowTests
{
    /// <summary>The sound server goes away while the window plays: closing still ends within 2 s.</summary>
    [XvfbFact]
    public void A_sound_server_that_went_away_does_not_keep_the_window_from_closing()
    {
        using var sound = PrivateSoundServer.Start(out var reason);
        Assert.True(sound is not null, reason); // scripts/install-deps.sh installs PulseAudio for the tests
        using var display = VirtualDisplay.Start(540, 960);
        var data = Directory.CreateTempSubdirectory("app360-lostsound-").FullName;
        try
        {
            var screenshot = Path.Combine(data, "screen.png");
            var app = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--frames", "240", "--screenshot", screenshot })
            {
                app.ArgumentList.Add(a);
            }
            app.Environment["DISPLAY"] = display.Name;
            app.Environment["APP360_DATA"] = data;
            // The console shows only warnings and up by default; the test depends on seeing the
            // "Window open" and "Screenshot" lines.
            app.Environment["APP360_CONSOLE"] = "info";
            app.Environment["PULSE_SERVER"] = sound!.Address;
            using var process = new Process { StartInfo = app };
            // The handlers of the two streams run on other threads, possibly at the same time,
            // while the test reads the lines.
            var lines = new System.Collections.Concurrent.ConcurrentQueue<(long At, string Line)>();
            using var open = new ManualResetEventSlim();
            // Both streams carry the app's lines; the end of a stream (a null line) adds nothing.
            void Take(string? line)
            {
                if (line is not null)
                {
                    lines.Enqueue((Stopwatch.GetTimestamp(), line));
                    if (line.Contains("Window open", StringComparison.Ordinal)) open.Set();
                }
            }
            process.OutputDataReceived += (_, e) => Take(e.Data);
            process.ErrorDataReceived += (_, e) => Take(e.Data);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            Assert.True(open.Wait(60_000), string.Join("\n", lines.Select(l => l.Line)));

            sound.Kill();
            var exited = process.WaitForExit(20_000);
            // Taken before the second wait below, so the time spent draining output does not count
            // as closing time.
            var end = Stopwatch.GetTimestamp();
            if (!exited)
            {
                process.Kill(entireProcessTree: true);
            }
            // The wait with a timeout can return before the last output has been handled; this one
            // also waits for both streams to end, so the screenshot line cannot be missed.
            process.WaitForExit();
            var all = string.Join("\n", lines.Select(l => l.Line));
            Assert.True(exited, "the app did not end within 20 s of its sound server going away:\n" + all);
            // With no screenshot line the result is 0 and the next assertion fails showing the
            // output, instead of Max throwing on an empty sequence. A line stamped at 10.0 s and
            // an exit at 11.2 s give a closing time of 1.2 s, which passes.
            var lastFrame = lines.Where(l => l.Line.Contains("Screenshot", StringComparison.Ordinal)).Select(l => l.At).DefaultIfEmpty(0).Max();
            Assert.True(lastFrame > 0, all);
            var closing = Stopwatch.GetElapsedTime(lastFrame, end);
            Assert.True(closing < TimeSpan.FromSeconds(2), $"closing took {closing.TotalSeconds:0.0} s:\n" + all);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
