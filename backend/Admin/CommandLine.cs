/*
 * Turns a command line into one exit code and at most a few lines of output. The first argument
 * picks the command, and Settings.Load splits the others into settings and the options left for
 * that command. Serving, the local console and the picture rating go their own way; the other
 * commands share a Database whose two schemas are migrated before AdminCommands does the work.
 * Failures while starting or running end in the catch clauses of RunAsync, where StartFailure
 * decides between a documented code and a plain usage error. The helpers at the end read option
 * values and bring content files to the store.
 */
using System.Globalization;
using Backend.Demo;
using Backend.Features.Files;
using Backend.Hosting;
using Backend.Security;
using Backend.Storage;

namespace Backend.Admin;

/// <summary>The standalone entry: "serve" and the admin commands.</summary>
internal static class CommandLine
{
    /// <summary>
    /// Printed for help and for an unknown command, and appended to the message when a required
    /// option is missing. Codes 3 to 6 in its last lines repeat the constants of StartFailure, so
    /// change both together.
    /// </summary>
    public const string Usage = """
        Usage: Backend <command> [options]
          serve          [--urls https://127.0.0.1:5443] [--port N] [--data DIR] [--connection CS] [--app-folder NAME]
          add-user       --email E --name N [--type cliente|consultor | --role admin]   (the password is asked for, or read from
                         standard input); --role admin makes an account of the console under /admin/, never an app user
          console        [--port 5360] [--data DIR] [--no-browser]   serve with the console on https://127.0.0.1:PORT/admin/ and open
                         the browser; where no admin account exists, the first one's e-mail and password are asked for
          dataset        --name N [--version V] [--picture FILE]   add a data set, or set/bump its version; FILE (PNG or JPEG)
                         becomes its marker picture unless the tracker's rater scores it below 1 (without it, a texture is made)
          rename-dataset --name N --to M                     rename a data set and its files (its version stays)
          video          --dataset N [--area A] [--version V] [--type T] [--angle A]   set/bump video versions
                         --dataset N --area A --user-type cliente|consultor --clip FILE   publish a marker clip (H.264 in MP4)
          vr-video       --video-id ID [--name N] [--date D] [--duration D] [--stereo mono|sbs|tb] [--clip FILE]   add or change a 360
                         video; FILE (H.264 in MP4) becomes its clip, its duration read from it and its thumbnail made again
          add-area       --name N --min LAT;LON --max LAT;LON
          set-flag       --name N --value V
          revoke-sessions --email E
          key-collisions                                     list accounts whose e-mails are one address under the new key
          set-user-type  --email E --type cliente|consultor
          track          --rate FILE   a marker picture's trackability (the console's rater runs this in a child process)
          report-views   [--chart FILE.png [--from YYYY-MM-DD] [--to YYYY-MM-DD]]   (days in America/Sao_Paulo; default the last 30)
        Every command also takes --data and --connection; settings come from backend.settings.json,
        then environment variables (Backend__DataFolder, Backend__ConnectionString, ...), then options.
        Exit codes: 0 done, 1 refused (e.g. user exists), 2 usage or settings, 3 database unusable or
        unreachable, 4 address in use or not allowed, 5 data folder or certificate unusable, 6 content
        store (S3 bucket) unusable or unreachable.
        """;

    /// <summary>
    /// Passes Console.In itself: PasswordInput compares the reader by reference and only prompts
    /// without echo when it is that very object and input is not redirected. A wrapped reader would
    /// be read as a plain line.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, CancellationToken ct = default) =>
        await RunAsync(args, output, Console.In, ct);

    public static Task<int> RunAsync(string[] args, TextWriter output, TextReader input, CancellationToken ct = default) =>
        RunAsync(args, output, input, ct, configure: null);

    /// <summary>As above, with settings changed after they are read (tests set what has no option).</summary>
    internal static async Task<int> RunAsync(string[] args, TextWriter output, TextReader input, CancellationToken ct, Action<BackendOptions>? configure)
    {
        // Asking for help succeeds with 0, while giving no command at all prints the same text but
        // counts as a usage error, 2.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            await output.WriteLineAsync(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        // Declared outside the try because the exception filter below needs it. If Settings.Load
        // throws, it still holds the defaults.
        var options = new BackendOptions();
        try
        {
            // The tracker's rater in a process of its own: the server that asks never loads the image library.
            if (args[0] == "track") return Track(args[1..], output);
            (options, var rest) = Settings.Load(args[1..]);
            // Runs before the validation, so settings changed by a test are held to the same rules
            // as those read from files and options.
            configure?.Invoke(options);
            BackendOptionsValidator.ThrowIfInvalid(options);
            // Awaited here rather than returned as a task, so that a failure inside, such as an
            // address in use, still reaches the catch clauses.
            if (args[0] == "serve") return await ServeAsync(options, output, ct);
            if (args[0] == "console") return await AdminConsole.LocalConsole.RunAsync(options, rest, output, input, ct);
            var db = Database.FromOptions(options);
            int code;
            try
            {
                // The tables must be up to date before a command touches them, so both migrations
                // run on each call.
                await Schema.MigrateAsync(db, ct);
                await AdminConsole.ConsoleSchema.MigrateAsync(db, ct);
                var commands = new AdminCommands(options, db, input, output);
                // A command's own result passes through unchanged as the exit code; -1 is kept for
                // "no such command", so no command may return it.
                code = args[0] switch
                {
                    "add-user" => await commands.AddUserAsync(rest, ct),
                    "dataset" => await commands.DatasetAsync(rest, ct),
                    "rename-dataset" => await commands.RenameDatasetAsync(rest, ct),
                    "video" => await commands.VideoAsync(rest, ct),
                    "vr-video" => await commands.VrVideoAsync(rest, ct),
                    "add-area" => await commands.AddAreaAsync(rest, ct),
                    "set-flag" => await commands.SetFlagAsync(rest, ct),
                    "revoke-sessions" => await commands.RevokeSessionsAsync(rest, ct),
                    "key-collisions" => await commands.KeyCollisionsAsync(ct),
                    "set-user-type" => await commands.SetUserTypeAsync(rest, ct),
                    "report-views" => await commands.ReportViewsAsync(rest, ct),
                    _ => -1,
                };
            }
            finally
            {
                db.ReleaseConnections();
            }
            if (code == -1)
            {
                await output.WriteLineAsync($"Unknown command '{args[0]}'.\n{Usage}");
                return 2;
            }
            return code;
        }
        catch (Exception e) when (StartFailure.Classify(e, options) is { } failure)
        {
            // This clause stands first because Classify also looks at inner exceptions: an
            // InvalidOperationException wrapping a SocketException for a refused connection gives
            // 3 here, not the 2 of the clause below.
            await output.WriteLineAsync(failure.Line);
            return failure.Code;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Bad input ends here, for example the ArgumentException of Required or the
            // FormatException of Position. Exceptions of other kinds that Classify does not know
            // leave RunAsync unhandled.
            await output.WriteLineAsync(e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Without NoInlining the JIT could merge this body into its caller and load the tracker's code
    /// for other commands too.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Track(string[] args, TextWriter output) => Tracking.TrackCommand.Run(args, output, Console.Error);

    private static async Task<int> ServeAsync(BackendOptions options, TextWriter output, CancellationToken ct)
    {
        var (app, certificate) = await BackendApp.BuildAsync(options, logSink: null, embedded: false, ct);
        // Disposes the app on each way out, also when StartAsync throws.
        await using var running = app;
        await app.StartAsync(ct);
        // Written after the start because only then does Urls show the addresses really bound,
        // such as the port chosen for port 0.
        await output.WriteLineAsync($"Listening on {string.Join(", ", app.Urls)}; app folder /apps/{options.AppFolder}/");
        await output.WriteLineAsync($"Log: {BackendApp.LogFile(Path.GetFullPath(options.DataFolder))}");
        await output.WriteLineAsync($"Certificate SHA-256: {SelfSignedCertificate.Sha256Hex(certificate)}");
        await app.WaitForShutdownAsync(ct);
        return 0;
    }

    /// <summary>
    /// An empty value counts as missing. The exception becomes exit code 2 in RunAsync.
    /// </summary>
    internal static string Required(Dictionary<string, string> rest, string name) =>
        rest.TryGetValue(name, out var v) && v.Length > 0 ? v : throw new ArgumentException($"{name} is required.\n{Usage}");

    /// <summary>
    /// Null for a missing option and for an empty one alike, so callers have one case to test.
    /// </summary>
    internal static string? Optional(Dictionary<string, string> rest, string name) =>
        rest.TryGetValue(name, out var v) && v.Length > 0 ? v : null;

    /// <summary>
    /// Reads "-23.5;-46.6" as (-23.5, -46.6). The semicolon separates the two numbers and the
    /// invariant culture fixes the dot as decimal sign, whatever the machine's language.
    /// </summary>
    internal static (double Lat, double Lon) Position(string text)
    {
        var parts = text.Split(';');
        if (parts.Length != 2) throw new FormatException($"'{text}' is not LAT;LON.");
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>Makes the content files that are missing and publishes them to the content store (a shared bucket too).</summary>
    internal static async Task MakeFilesAsync(BackendOptions options, Database db, CancellationToken ct, IEnumerable<(string Kind, string Name)>? replaced = null)
    {
        var folder = new ContentFolder(Path.GetFullPath(options.DataFolder));
        var demo = new DemoContent(options, db, folder, new PasswordHasher(options.PasswordIterations),
            Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        // Has to come first: publishing works from the local folder, and Replaced is read after
        // this has run.
        await demo.EnsureFilesAsync(ct);
        var files = ContentFilesFactory.Create(options, folder);
        try
        {
            await files.PublishAsync(folder, ct);
            // Files the store may already hold under the same name are sent again. A pair named
            // both by the demo content and by the caller is sent once, since tuples compare by
            // value.
            foreach (var (kind, name) in demo.Replaced.Concat(replaced ?? []).Distinct())
                await files.ReplaceAsync(folder, kind, name, ct);
        }
        finally
        {
            (files as IDisposable)?.Dispose();
        }
    }
}
