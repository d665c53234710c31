using Backend.AdminConsole;
using Backend.Demo;
using Backend.Features.Files;
using Backend.Security;
using Backend.Storage;

namespace Backend.Hosting;

internal static class BackendInitialisation
{
    /// <summary>Before the first request: the schema migrated, the demo content made and the content
    /// files published to the store (the demo's replaced files again), then one line says where all of it lives.</summary>
    public static async Task InitialiseAsync(this WebApplication app, CancellationToken ct)
    {
        var services = app.Services;
        var options = services.GetRequiredService<BackendOptions>();
        var db = services.GetRequiredService<Database>();
        var folder = services.GetRequiredService<ContentFolder>();
        var files = services.GetRequiredService<IContentFiles>();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");

        await Schema.MigrateAsync(db, ct);
        await ConsoleApp.InitialiseConsoleAsync(db, ct);
        var demo = new DemoContent(options, db, folder, services.GetRequiredService<PasswordHasher>(), log);
        await demo.EnsureAsync(ct);
        await files.PublishAsync(folder, ct);
        foreach (var (kind, name) in demo.Replaced)
            await files.ReplaceAsync(folder, kind, name, ct);
        log.LogInformation("Database: {Database}; data folder: {Folder}; content files: {Files}; app folder: /apps/{App}/",
            db.Describe(), options.DataFolder, files.Describe(), options.AppFolder);
    }
}
