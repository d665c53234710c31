using System.Diagnostics;
using Backend.Features.Users;
using Backend.Hosting;
using Backend.Security;
using Backend.Storage;

namespace Backend.AdminConsole;

/// <summary>
/// The "console" command: the back end on a fixed loopback port over the given data (the app's own,
/// from run.sh --console), its console's address printed and opened in the system's browser. There is
/// no built-in admin password: where no admin account exists, the first one's e-mail and password are
/// asked for on the terminal.
/// </summary>
internal static class LocalConsole
{
    public const int DefaultPort = 5360;

    public static async Task<int> RunAsync(BackendOptions options, Dictionary<string, string> rest, TextWriter output, TextReader input, CancellationToken ct)
    {
        if (string.IsNullOrWhiteSpace(options.Urls))
            options.Urls = $"https://127.0.0.1:{(options.Port == 0 ? DefaultPort : options.Port)}";
        // The app may not have run yet: its back end's folder is made as the back end makes it.
        OwnerOnlyFiles.SecureFolder(Path.GetFullPath(options.DataFolder));
        var db = Database.FromOptions(options);
        if (db.DefaultSqliteFile is { } sqliteFile) OwnerOnlyFiles.SecureSqliteFile(sqliteFile);
        try
        {
            await Schema.MigrateAsync(db, ct);
            await ConsoleSchema.MigrateAsync(db, ct);
            var admins = new AdminStore(db, TimeProvider.System);
            if (!await admins.AnyAsync(ct) && !await AskFirstAdminAsync(admins, options, output, input, ct)) return 2;
        }
        finally
        {
            db.ReleaseConnections();
        }
        var (app, certificate) = await BackendApp.BuildAsync(options, logSink: null, embedded: false, ct);
        await using var running = app;
        await app.StartAsync(ct);
        var address = BackendApp.ListenUrls(options).First().TrimEnd('/') + "/admin/";
        await output.WriteLineAsync($"Console: {address}");
        await output.WriteLineAsync($"Certificate SHA-256 (the browser asks once whether to trust it; compare): {SelfSignedCertificate.Sha256Hex(certificate)}");
        await output.WriteLineAsync("Ctrl+C stops it.");
        if (!rest.ContainsKey("--no-browser")) OpenBrowser(address, output);
        await app.WaitForShutdownAsync(ct);
        return 0;
    }

    private static async Task<bool> AskFirstAdminAsync(AdminStore admins, BackendOptions options, TextWriter output, TextReader input, CancellationToken ct)
    {
        await output.WriteLineAsync("No admin account yet: make the first one (its password is asked for, never stored in clear).");
        if (ReferenceEquals(input, Console.In) && !Console.IsInputRedirected) Console.Error.Write("E-mail: ");
        var email = (await input.ReadLineAsync(ct))?.Trim() ?? "";
        if (!UserFields.LooksLikeEmail(email))
        {
            await output.WriteLineAsync($"'{email}' is not an e-mail address.");
            return false;
        }
        var password = await Admin.PasswordInput.ReadAsync(input);
        if (string.IsNullOrEmpty(password))
        {
            await output.WriteLineAsync("A password is required.");
            return false;
        }
        await admins.InsertAsync(email, email, new PasswordHasher(options.PasswordIterations).Hash(password), ct);
        await output.WriteLineAsync($"Admin {email} added.");
        return true;
    }

    private static void OpenBrowser(string address, TextWriter output)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-open", [address]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FileNotFoundException)
        {
            output.WriteLine("No browser could be opened here: open the address above.");
        }
    }
}
