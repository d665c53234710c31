using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Server.Kestrel.Https;
using Backend.Demo;
using Backend.Features.Address;
using Backend.Features.Catalogue;
using Backend.Features.Files;
using Backend.Features.Lists;
using Backend.Features.Users;
using Backend.Features.Views;
using Backend.Logging;
using Backend.Security;
using Backend.Storage;

namespace Backend.Hosting;

/// <summary>Builds the service: settings checked, certificate and schema ready, demo content made, routes mapped.</summary>
internal static class BackendApp
{
    /// <summary>The service's log file when no log sink is given, under the data folder.</summary>
    public static string LogFile(string dataFolder) => Path.Combine(dataFolder, "logs", "backend.log");

    public static async Task<(WebApplication App, X509Certificate2 Certificate)> BuildAsync(
        BackendOptions options, ILoggerProvider? logSink, bool embedded, CancellationToken ct, TimeProvider? time = null)
    {
        BackendOptionsValidator.ThrowIfInvalid(options);
        options = options.Copy(); // the caller's object stays as given
        var dataFolder = Path.GetFullPath(options.DataFolder);
        OwnerOnlyFiles.SecureFolder(dataFolder);
        options.DataFolder = dataFolder;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        RotatingFileLoggerProvider? fileLog = null;
        if (logSink is not null) builder.Logging.AddProvider(new EscapingLoggerProvider(logSink));
        else
        {
            // A service: requests to a size-rotated file, only warnings and errors to the console.
            fileLog = new RotatingFileLoggerProvider(LogFile(dataFolder), options.LogFileBytes, options.LogFileCount);
            builder.Logging.AddProvider(new EscapingLoggerProvider(fileLog));
            builder.Logging.AddProvider(new EscapingLoggerProvider(new ConsoleErrorsLoggerProvider()));
        }
        builder.Logging.SetMinimumLevel(LogLevel.Information);
        // The framework's request lines print the query, passwords included: keep them out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);

        var certificate = SelfSignedCertificate.LoadOrCreate(dataFolder);
        builder.WebHost.UseKestrelHttpsConfiguration();
        var connections = new ConnectionLimits(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            connections.ApplyTo(k);
            foreach (var url in ListenUrls(options))
            {
                var u = new Uri(url);
                void Configure(Microsoft.AspNetCore.Server.Kestrel.Core.ListenOptions l)
                {
                    connections.ApplyTo(l);
                    if (u.Scheme == "https") l.UseHttps(new HttpsConnectionAdapterOptions { ServerCertificate = certificate, HandshakeTimeout = connections.Headers });
                }
                if (u.Host == "localhost") k.ListenLocalhost(u.Port, Configure);
                else if (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip)) k.Listen(ip, u.Port, Configure);
                else if (u.Host is "*" or "+" or "0.0.0.0") k.ListenAnyIP(u.Port, Configure);
                else throw new InvalidOperationException($"Backend:Urls entry '{url}' must name an IP address or localhost.");
            }
        });

        var db = Database.FromOptions(options);
        if (db.DefaultSqliteFile is { } sqliteFile) OwnerOnlyFiles.SecureSqliteFile(sqliteFile);
        var folder = new ContentFolder(dataFolder);
        var files = ContentFilesFactory.Create(options, folder);
        var hashPool = new HashPool(options.HashThreads);
        var hasher = new PasswordHasher(options.PasswordIterations, hashPool);
        if (embedded) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(connections);
        builder.Services.AddSingleton(db);
        builder.Services.AddSingleton(folder);
        builder.Services.AddSingleton(files);
        // A stop lets requests under way finish (new connections are refused at once).
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(options.StopSeconds));
        builder.Services.AddSingleton(hashPool);
        builder.Services.AddSingleton(hasher);
        builder.Services.AddSingleton(time ?? TimeProvider.System);
        builder.Services.AddSingleton<ProfileFieldRules>();
        builder.Services.AddSingleton<LoginThrottle>();
        builder.Services.AddSingleton<UserStore>();
        builder.Services.AddSingleton<SessionStore>();
        builder.Services.AddSingleton<ContentStore>();
        builder.Services.AddSingleton<ViewStore>();
        builder.Services.AddSingleton<SessionCookie>();
        builder.Services.AddSingleton<UserService>();
        builder.Services.AddSingleton<ContentRepair>();
        builder.Services.AddHostedService(s => s.GetRequiredService<ContentRepair>());

        var app = builder.Build();
        try
        {
            app.Lifetime.ApplicationStopped.Register(db.ReleaseConnections);
            app.Lifetime.ApplicationStopped.Register(hashPool.Dispose);
            if (fileLog is not null) app.Lifetime.ApplicationStopped.Register(fileLog.Dispose);
            if (files is IDisposable disposable) app.Lifetime.ApplicationStopped.Register(disposable.Dispose);
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");
            await Schema.MigrateAsync(db, ct);
            var demo = new DemoContent(options, db, folder, hasher, log);
            await demo.EnsureAsync(ct);
            await files.PublishAsync(folder, ct);
            foreach (var (kind, name) in demo.Replaced)
                await files.ReplaceAsync(folder, kind, name, ct);
            log.LogInformation("Database: {Database}; data folder: {Folder}; content files: {Files}; app folder: /apps/{App}/",
                db.Describe(), dataFolder, files.Describe(), options.AppFolder);

            app.UseTrustedProxies(options.TrustedProxies);
            app.UseMaskedRequestLog();
            app.UseScriptFailureWord();
            var apps = app.MapGroup("/apps/" + options.AppFolder);
            apps.MapUsers();
            apps.MapAddress();
            apps.MapLists();
            apps.MapViews();
            apps.MapCatalogue();
            apps.MapContentFiles();
            app.MapHealth();
        }
        catch
        {
            await app.DisposeAsync();
            db.ReleaseConnections();
            hashPool.Dispose();
            (files as IDisposable)?.Dispose();
            fileLog?.Dispose();
            throw;
        }
        return (app, certificate);
    }

    public static IEnumerable<string> ListenUrls(BackendOptions options)
    {
        var urls = BackendOptionsValidator.SplitUrls(options.Urls).ToList();
        return urls.Count > 0 ? urls : [$"https://127.0.0.1:{options.Port}"];
    }
}
