using Backend.AdminConsole;
using Backend.Features.Files;
using Backend.Features.Users;
using Backend.Security;
using Backend.Storage;

namespace Backend.Hosting;

internal static class BackendServices
{
    /// <summary>Logging and every service the routes ask for. <paramref name="options"/> is already checked
    /// and holds the full data folder path. <paramref name="embedded"/>: inside another process, which owns
    /// the stop (no console lifetime). <paramref name="time"/>: a clock tests move by hand.</summary>
    public static BackendResources AddBackendServices(
        this WebApplicationBuilder builder, BackendOptions options, ILoggerProvider? logSink, bool embedded, TimeProvider? time)
    {
        var fileLog = builder.Logging.AddBackendLogging(options, logSink);
        var db = Database.FromOptions(options);
        if (db.DefaultSqliteFile is { } sqliteFile) OwnerOnlyFiles.SecureSqliteFile(sqliteFile);
        var folder = new ContentFolder(options.DataFolder);
        var files = ContentFilesFactory.Create(options, folder);
        var hashPool = new HashPool(options.HashThreads);

        var services = builder.Services;
        if (embedded) services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // A stop lets requests under way finish (new connections are refused at once).
        services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(options.StopSeconds));
        services.AddSingleton(options);
        services.AddSingleton(db);
        services.AddSingleton(folder);
        services.AddSingleton(files);
        services.AddSingleton(hashPool);
        services.AddSingleton(new PasswordHasher(options.PasswordIterations, hashPool));
        services.AddSingleton(time ?? TimeProvider.System);
        services.AddSingleton<ProfileFieldRules>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<UserStore>();
        services.AddSingleton<SessionStore>();
        services.AddSingleton<ContentStore>();
        services.AddSingleton<ViewStore>();
        services.AddSingleton<SessionCookie>();
        services.AddSingleton<UserService>();
        // After start, in the background: the store is checked against what the database recorded.
        services.AddSingleton<ContentRepair>();
        services.AddHostedService(s => s.GetRequiredService<ContentRepair>());
        services.AddConsole();
        return new BackendResources(db, hashPool, files, fileLog);
    }
}
