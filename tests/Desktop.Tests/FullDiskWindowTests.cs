using System.Diagnostics;
using App360.Testing;

namespace Desktop.Tests;

/// <summary>A window test on a data folder that is a small disk of its own: it needs Xvfb and the right to mount one.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (new XvfbFactAttribute().Skip is { } noDisplay)
        {
            Skip = noDisplay;
        }
        else if (Environment.UserName != "root")
        {
            Skip = "mounting a small disk (tmpfs) for the data folder needs root";
        }
    }
}

public sealed class FullDiskWindowTests
{
    /// <summary>The disk of the data folder has no byte left: the app starts all the same and runs without saving,
    /// as over a folder it cannot write, and what the folder holds stays exactly as it was.</summary>
    [SmallDiskFact]
    public void Over_a_full_data_disk_the_window_opens_runs_without_saving_and_touches_nothing()
    {
        using var display = VirtualDisplay.Start(540, 960);
        var scratch = Directory.CreateTempSubdirectory("app360-fulldisk-").FullName;
        var data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=16m", "tmpfs", data));
        try
        {
            File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"int\":{\"HighScore\":7}}");
            using (var filler = new FileStream(Path.Combine(data, "filler"), FileMode.CreateNew))
            {
                var block = new byte[4096];
                try
                {
                    while (true) filler.Write(block);
                }
                catch (IOException)
                {
                    // no byte left
                }
            }
            var before = Listing(data);
            var screenshot = Path.Combine(scratch, "screen.png");
            var (code, lines) = AppRun.Run(display.Name, data, "--frames", "300", "--screenshot", screenshot);
            Assert.True(code == 0, $"exit {code}:\n{lines}");
            Assert.Contains("nothing is saved in this run", lines, StringComparison.Ordinal);
            Assert.Contains("Active scene: Main", lines, StringComparison.Ordinal);
            Assert.True(File.Exists(screenshot), lines);
            Assert.Equal(before, Listing(data));
        }
        finally
        {
            Run("umount", "-l", data);
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>Every file under the folder with its size and content hash.</summary>
    private static string Listing(string folder) => string.Join("\n", Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
        .Select(f => $"{Path.GetRelativePath(folder, f)} {new FileInfo(f).Length} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));

    private static int Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
