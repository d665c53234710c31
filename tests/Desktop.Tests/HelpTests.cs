/*
 * Checks the command-line help and its agreement with README.md. One test runs the built
 * Desktop.dll in a child process and searches what it prints; the other two call HelpText and
 * WindowHostOptions inside the test process. The README comes from the source tree, which
 * RepositoryRoot finds by walking up from the test binaries, so the tests that read it need a
 * checkout around them.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

public class HelpTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public async Task Help_prints_the_options_and_every_environment_variable_the_readme_names_and_exits_0(string flag)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        info.ArgumentList.Add(flag);
        info.Environment.Remove("DISPLAY"); // help needs no window
        using var p = Process.Start(info)!;
        var output = await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));

        Assert.Equal(0, p.ExitCode);
        foreach (var option in new[] { "--scene", "--frames", "--screenshot", "--size", "--location", "--head-mounted", "--camera", "--clip", "--video", "--look", "--fov" })
        {
            Assert.Contains(option, output);
        }
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        // The names come from the README itself, so documenting a new variable there without
        // adding it to the help fails here. Assert.All passes on an empty list, hence the NotEmpty
        // check before it.
        var named = Regex.Matches(readme, "APP360_[A-Z_]+").Select(m => m.Value).Distinct().ToList();
        Assert.NotEmpty(named);
        Assert.All(named, name => Assert.Contains(name, output));
    }

    [Fact]
    public void The_readme_has_one_exit_code_table_holding_every_code_the_program_returns()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        Assert.Single(Regex.Matches(readme, "^## Exit codes", RegexOptions.Multiline));
        // A row such as "| 2 | No display |" becomes key 2 with the text "No display". The pattern
        // runs over the whole README, and ToDictionary throws if two rows carry the same code.
        var rows = Regex.Matches(readme, @"^\| (\d+) \| ([^|]*) \|", RegexOptions.Multiline)
            .ToDictionary(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m => m.Groups[2].Value.Trim());
        // A missing row yields null and a blank description yields an empty string; both fail. A
        // README row for a code that HelpText lacks goes unnoticed.
        Assert.All(HelpText.ExitCodes, code => Assert.False(string.IsNullOrEmpty(rows.GetValueOrDefault(code.Code)), $"exit code {code.Code} is not in the README's table"));
    }

    [Fact]
    public void An_unknown_option_is_refused_with_a_pointer_to_help()
    {
        var ex = Assert.Throws<ArgumentException>(() => WindowHostOptions.Parse(["--bogus"]));
        Assert.Contains("--help", ex.Message);
    }

    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Parent is null above the file system's root, which ends the loop and leads to the
        // exception below.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "App360.slnx")))
        {
            dir = dir.Parent;
        }
        return dir?.FullName ?? throw new InvalidOperationException("no App360.slnx above " + AppContext.BaseDirectory);
    }
}
