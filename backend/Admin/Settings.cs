/*
 * Turns a command's arguments into bound BackendOptions plus a dictionary of the options it does
 * not recognise: Split reads the arguments in one pass, and Load layers the recognised ones over
 * the file and the environment before binding.
 */
namespace Backend.Admin;

/// <summary>
/// Settings for the command line: backend.settings.json next to the assembly, then environment
/// variables (Backend__DataFolder, …), then the command's options (--data, --connection, …).
/// </summary>
internal static class Settings
{
    /// <summary>
    /// Matched case-sensitively; an option that is not listed here is handed back in Extra instead
    /// of failing.
    /// </summary>
    private static readonly Dictionary<string, string> OptionKeys = new()
    {
        ["--urls"] = "Urls",
        ["--port"] = "Port",
        ["--data"] = "DataFolder",
        ["--connection"] = "ConnectionString",
        ["--app-folder"] = "AppFolder",
    };

    public static (BackendOptions Options, Dictionary<string, string> Extra) Load(string[] args)
    {
        var (server, rest) = Split(args);
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "backend.settings.json"), optional: true)
            .AddEnvironmentVariables()
            .AddInMemoryCollection(server.Select(kv => new KeyValuePair<string, string?>(BackendOptions.Section + ":" + kv.Key, kv.Value)))
            .Build();
        var options = new BackendOptions();
        // Unknown keys in the section are ignored, not reported.
        config.GetSection(BackendOptions.Section).Bind(options, o => o.ErrorOnUnknownConfiguration = false);
        return (options, rest);
    }

    private static (Dictionary<string, string> Server, Dictionary<string, string> Extra) Split(string[] args)
    {
        var server = new Dictionary<string, string>();
        var rest = new Dictionary<string, string>();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (!name.StartsWith("--", StringComparison.Ordinal))
                throw new ArgumentException($"Unexpected argument '{name}'.");
            // A following argument that starts with "--" is the next option, so this one gets an
            // empty value: "--port --data x" gives Port "" and DataFolder "x". Repeating an option
            // keeps its last value.
            var value = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
            if (OptionKeys.TryGetValue(name, out var key)) server[key] = value;
            else rest[name] = value;
        }
        return (server, rest);
    }
}
