/*
 * Covers the way settings reach BackendOptions and what happens to bad ones. Settings.Load layers
 * the settings file, environment variables and command options, with the later source winning, and
 * hands back the options it has no property for separately. The validator then rejects values out
 * of range, and CommandLine answers unusable commands with exit code 2.
 */
using Backend.Admin;
using Backend.Hosting;

namespace Backend.Tests.Units;

public sealed class SettingsTests
{
    [Fact]
    public void Command_options_override_the_settings_file()
    {
        var (options, extra) = Settings.Load(["--data", "/srv/x", "--app-folder", "loja", "--urls", "https://127.0.0.1:7443", "--connection", "Host=db", "--email", "a@x.com"]);

        Assert.Equal("/srv/x", options.DataFolder);
        Assert.Equal("loja", options.AppFolder);
        Assert.Equal("https://127.0.0.1:7443", options.Urls);
        Assert.Equal("Host=db", options.ConnectionString);
        // An option such as --email belongs to a single command and not to the settings, so it
        // comes back under its name, dashes included.
        Assert.Equal("a@x.com", extra["--email"]);
        // Not given on the command line, so this shows that the options leave other settings as
        // they were.
        Assert.Equal(100_000, options.PasswordIterations);
        Assert.False(string.IsNullOrEmpty(options.Demo.ClientPassword)); // demo passwords come from the settings file
    }

    [Fact]
    public void Environment_variables_override_the_settings_file_and_options_override_both()
    {
        // Names no other test's start depends on, since the environment is shared by the whole run.
        Environment.SetEnvironmentVariable("Backend__SessionDays", "7");
        // A double underscore separates levels, so this name stands for
        // Backend:Demo:ConsultantPassword.
        Environment.SetEnvironmentVariable("Backend__Demo__ConsultantPassword", "from-environment");
        Environment.SetEnvironmentVariable("Backend__Urls", "https://127.0.0.1:9443");
        try
        {
            var (options, _) = Settings.Load(["--urls", "https://127.0.0.1:7443"]);

            Assert.Equal(7, options.SessionDays);
            Assert.Equal("from-environment", options.Demo.ConsultantPassword);
            // Both sources set this one: port 9443 in the environment loses to 7443 on the command
            // line.
            Assert.Equal("https://127.0.0.1:7443", options.Urls);
        }
        finally
        {
            // Setting a variable to null removes it, so that later tests in the same process do
            // not inherit it.
            Environment.SetEnvironmentVariable("Backend__SessionDays", null);
            Environment.SetEnvironmentVariable("Backend__Demo__ConsultantPassword", null);
            Environment.SetEnvironmentVariable("Backend__Urls", null);
        }
    }

    [Theory]
    [InlineData("DataFolder", "", "DataFolder")]
    [InlineData("AppFolder", "../x", "AppFolder")]
    [InlineData("AppFolder", "", "AppFolder")]
    [InlineData("Port", "70000", "Port")]
    [InlineData("Urls", "ftp://x", "Urls")]
    [InlineData("PasswordIterations", "1000", "PasswordIterations")]
    [InlineData("SessionDays", "0", "SessionDays")]
    public void A_bad_setting_stops_the_start_with_a_message_naming_it(string property, string value, string named)
    {
        var options = new BackendOptions { DataFolder = "/tmp/x" };
        // The property is found by name so that one method serves all rows, and the text is parsed
        // where the property is an int. DataFolder is filled in beforehand, so a row for another
        // property does not fail for want of a folder.
        var p = typeof(BackendOptions).GetProperty(property)!;
        p.SetValue(options, p.PropertyType == typeof(int) ? int.Parse(value) : value);

        var error = Assert.Throws<InvalidOperationException>(() => BackendOptionsValidator.ThrowIfInvalid(options));

        // The message must give the full configuration key, for example "Backend:Port", which is
        // what has to be changed in the file.
        Assert.Contains("Backend:" + named, error.Message);
    }

    [Fact]
    public async Task An_unknown_command_or_missing_argument_prints_usage_and_fails()
    {
        var output = new StringWriter();
        // Covers a command that does not exist; the next call covers a known one that lacks an
        // argument. Both must return 2 instead of throwing.
        Assert.Equal(2, await CommandLine.RunAsync(["frobnicate", "--data", Path.GetTempPath()], output));
        Assert.Equal(2, await CommandLine.RunAsync(["set-flag", "--name", "x", "--data", Directory.CreateTempSubdirectory("backend-cli-").FullName], output));
        Assert.Contains("Usage:", output.ToString());
    }
}
