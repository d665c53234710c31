using Backend;
using Backend.AdminConsole;
using Backend.Security;
using Backend.Storage;
using Microsoft.Playwright;

namespace ConsoleTests.Support;

/// <summary>
/// A real back end on loopback with its demo content (placeholder clips) and one admin account, and
/// Debian's chromium driven by Playwright, launched by its path (nothing is downloaded). Shared by the
/// browser tests, which run one after another; each test opens a context of its own (its own cookies).
/// </summary>
public sealed class ConsoleServer : IAsyncLifetime
{
    public const string AdminEmail = "gestora@exemplo.com.br";
    public const string AdminPassword = "uma senha só dela 38";
    public const string AppUserEmail = "cliente@demo.app360";
    public const string AppUserPassword = "demo-cliente-360";

    private IPlaywright? _playwright;

    public string DataFolder { get; } = Directory.CreateTempSubdirectory("console-test-").FullName;

    public RunningBackend Server { get; private set; } = null!;

    public IBrowser Browser { get; private set; } = null!;

    /// <summary>Why the browser tests cannot run here, or null.</summary>
    public string? Missing { get; private set; }

    public static string? ChromiumPath => new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);

    public string Root => Server.BaseAddress.AbsoluteUri.TrimEnd('/');

    public string AppUrl(string relative) => Server.AppsPrefix + Server.AppFolder + "/" + relative;

    public async Task InitializeAsync()
    {
        var options = EmbeddedBackend.LoadDefaultOptions();
        options.DataFolder = DataFolder;
        options.Port = 0;
        options.Urls = "";
        // Placeholder clips keep the tests quick; the guide's pictures show real ones with their thumbnails.
        options.Demo.UseFfmpeg = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ConsoleScreens.FolderVariable));
        options.Demo.ClientPassword = AppUserPassword;
        options.Demo.ConsultantPassword = "";
        Server = await EmbeddedBackend.StartAsync(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);
        var db = Database.FromOptions(options);
        await new AdminStore(db, TimeProvider.System).InsertAsync(AdminEmail, "Gestora", new PasswordHasher(options.PasswordIterations).Hash(AdminPassword), CancellationToken.None);

        if (ChromiumPath is not { } chromium)
        {
            Missing = "no chromium here (scripts/install-deps.sh test installs it)";
            return;
        }
        _playwright = await Playwright.CreateAsync();
        Browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = chromium,
            Headless = true,
            // Chromium's sandbox refuses to start as root (a container's build user).
            Args = Environment.UserName == "root" ? ["--no-sandbox"] : [],
        });
    }

    /// <summary>A fresh browser context (its own cookies) that accepts this server's own certificate.</summary>
    public async Task<ConsolePage> OpenAsync()
    {
        Skip.If(Missing is not null, Missing);
        var context = await Browser.NewContextAsync(new BrowserNewContextOptions { IgnoreHTTPSErrors = true, BaseURL = Root, Locale = "pt-BR" });
        return new ConsolePage(this, context, await context.NewPageAsync());
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.CloseAsync();
        _playwright?.Dispose();
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
