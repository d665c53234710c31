using System.Security.Cryptography.X509Certificates;
using Backend.Security;

namespace Backend.Hosting;

/// <summary>
/// Builds the service in the order a reader follows: settings checked, services registered
/// (<see cref="BackendServices.AddBackendServices"/>), listeners (<see cref="BackendKestrel.ConfigureKestrel"/>),
/// schema and demo content (<see cref="BackendInitialisation.InitialiseAsync"/>), middleware and routes
/// (<see cref="BackendRoutes.MapApp"/>).
/// </summary>
internal static class BackendApp
{
    /// <summary>The service's log file when no log sink is given, under the data folder.</summary>
    public static string LogFile(string dataFolder) => Path.Combine(dataFolder, "logs", "backend.log");

    public static async Task<(WebApplication App, X509Certificate2 Certificate)> BuildAsync(
        BackendOptions options, ILoggerProvider? logSink, bool embedded, CancellationToken ct, TimeProvider? time = null)
    {
        BackendOptionsValidator.ThrowIfInvalid(options);
        options = options.Copy(); // the caller's object stays as given
        options.DataFolder = Path.GetFullPath(options.DataFolder);
        OwnerOnlyFiles.SecureFolder(options.DataFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(BackendApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        var certificate = SelfSignedCertificate.LoadOrCreate(options.DataFolder);
        var resources = builder.AddBackendServices(options, logSink, embedded, time);
        builder.ConfigureKestrel(options, certificate);

        var app = builder.Build();
        try
        {
            resources.ReleaseWhenStopped(app.Lifetime);
            await app.InitialiseAsync(ct);
            app.MapApp();
        }
        catch
        {
            await app.DisposeAsync();
            resources.Release();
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
