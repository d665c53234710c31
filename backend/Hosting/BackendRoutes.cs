using Backend.AdminConsole;
using Backend.Features.Address;
using Backend.Features.Catalogue;
using Backend.Features.Files;
using Backend.Features.Lists;
using Backend.Features.Users;
using Backend.Features.Views;

namespace Backend.Hosting;

internal static class BackendRoutes
{
    /// <summary>The middleware, in the order a request meets it, then the scripts and files under
    /// /apps/&lt;app folder&gt;/ and the health checks. A new script is one more Map call here.</summary>
    public static WebApplication MapApp(this WebApplication app)
    {
        var options = app.Services.GetRequiredService<BackendOptions>();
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
        app.MapConsole();
        return app;
    }
}
