/*
 * Wires the admin console into the web application: its services, its response headers and the
 * checks each request passes before a page runs. AddConsole registers the services and MapConsole
 * adds the middleware and routes. A request under /admin first gets its headers and the HTTPS
 * test; routes in the page group then go through a filter that requires a session and, for
 * anything but a GET, an antiforgery token. The signed-in admin travels from that check to the
 * page in HttpContext.Items.
 */
using Backend.AdminConsole.Pages;
using Backend.Features.Files;
using Backend.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.AuthenticatedEncryption;
using Microsoft.AspNetCore.DataProtection.AuthenticatedEncryption.ConfigurationModel;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.Extensions.Options;

namespace Backend.AdminConsole;

/// <summary>
/// The content manager's console under /admin/: server-rendered pages in Portuguese for the admin
/// accounts (never the app's users), with its own short session cookie and an antiforgery token on
/// every form, both signed by a key ring kept in the database.
/// </summary>
internal static class ConsoleApp
{
    /// <summary>
    /// Antiforgery reads the token from this header, and Refused takes its presence as the sign of
    /// a script that expects JSON.
    /// </summary>
    public const string AntiforgeryHeader = "X-Console-Token";

    public static IServiceCollection AddConsole(this IServiceCollection services)
    {
        // AES-256-GCM rather than the default CBC with HMAC: as strong, and it halves the cost of the two
        // operations every page's antiforgery token takes (the cookie's token read, the form's made).
        services.AddDataProtection().SetApplicationName("app360-console").UseCryptographicAlgorithms(new AuthenticatedEncryptorConfiguration
        {
            EncryptionAlgorithm = EncryptionAlgorithm.AES_256_GCM,
        });
        // The ring's keys sign the console's forms: stored in the database for every instance, encrypted there.
        services.AddSingleton(sp =>
        {
            // The factory runs once, when the key is first needed, so the warning is not repeated
            // per request. It is given only on Postgres with no secret set.
            var options = sp.GetRequiredService<BackendOptions>();
            if (string.IsNullOrEmpty(options.AdminConsole.KeyRingSecret) && sp.GetRequiredService<Database>().Kind == DatabaseKind.Postgres)
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Console").LogWarning(
                    "Backend:AdminConsole:KeyRingSecret is not set: the console's key ring is encrypted with this instance's own key " +
                    "(in its data folder); other instances on this database cannot read the keys it makes.");
            return KeyRingKey.Of(options.AdminConsole, options.DataFolder);
        });
        // Registered through a factory because the repository and the encryptor need services from
        // the container. Keep the two together: with a repository set and no encryptor, data
        // protection would store the keys unencrypted.
        services.AddSingleton<IConfigureOptions<KeyManagementOptions>>(sp => new ConfigureOptions<KeyManagementOptions>(o =>
        {
            o.XmlRepository = new DatabaseKeyRing(sp.GetRequiredService<Database>());
            o.XmlEncryptor = new KeyRingEncryptor(sp.GetRequiredService<KeyRingKey>());
        }));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "app360_console_form";
            o.Cookie.Path = "/admin";
            // With this policy antiforgery throws on a request that is not HTTPS; MapConsole
            // answers those with 403 before a page can reach it.
            o.Cookie.SecurePolicy = CookieSecurePolicy.Always;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.HttpOnly = true;
            o.FormFieldName = "__token";
            o.HeaderName = AntiforgeryHeader;
            // The pages send frame-ancestors 'none' themselves.
            o.SuppressXFrameOptionsHeader = true;
        });
        services.AddSingleton<AdminStore>();
        services.AddSingleton<AuditLog>();
        services.AddSingleton<ConsoleSession>();
        services.AddSingleton<ClipProbe>(sp => new ClipProbe(sp.GetRequiredService<BackendOptions>().AdminConsole));
        services.AddSingleton<ChildProcessRater>();
        services.AddSingleton<MarkerRatings>();
        services.AddSingleton<ContentPublisher>(sp => new ContentPublisher(sp.GetRequiredService<ContentFolder>(), sp.GetRequiredService<IContentFiles>()));
        services.AddSingleton<ContentChanges>(sp => new ContentChanges(
            sp.GetRequiredService<Database>(), sp.GetRequiredService<ContentPublisher>(), sp.GetRequiredService<AuditLog>(),
            sp.GetRequiredService<ClipProbe>(), sp.GetRequiredService<BackendOptions>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Console")));
        // The container fills the optional session parameter with the ConsoleSession registered
        // above; without it the paged lists throw.
        services.AddSingleton<ConsoleQueries>();
        return services;
    }

    public static Task InitialiseConsoleAsync(Database db, CancellationToken ct) => ConsoleSchema.MigrateAsync(db, ct);

    public static WebApplication MapConsole(this WebApplication app)
    {
        // The path is matched by whole segments, so /admin and /admin/x take this branch and
        // /administrator does not. Headers are set before the next step runs, so refusals and
        // redirects carry them too.
        app.UseWhen(http => http.Request.Path.StartsWithSegments("/admin"), branch => branch.Use(async (http, next) =>
        {
            var h = http.Response.Headers;
            h.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; media-src 'self'; " +
                                      "connect-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            h.XFrameOptions = "DENY";
            h.XContentTypeOptions = "nosniff";
            h["Referrer-Policy"] = "no-referrer";
            // Pages must not be kept by a browser or proxy; static files are left out because
            // ConsoleAssets sets its own caching rule.
            if (!http.Request.Path.StartsWithSegments("/admin/static")) h.CacheControl = "no-store";
            // Its cookies are Secure: over plain HTTP (a proxy that ends TLS without saying so) nobody could sign in.
            if (!http.Request.IsHttps)
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync("O console só abre por HTTPS. Atrás de um proxy que termina o TLS, o proxy deve estar em " +
                                               "Backend:TrustedProxies e enviar X-Forwarded-Proto.");
                return;
            }
            await next(http);
        }));

        // The static files and the sign-in page are mapped outside the group below: its filter
        // would redirect a signed-out browser away from the very page it needs.
        app.MapGet("/admin/static/{file}", ConsoleAssets.Serve);
        SignInPage.Map(app);

        var pages = app.MapGroup("/admin");
        pages.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            // Marked pages skip CheckAsync to save a database round trip. They must read through
            // ConsoleQueries' checked paging, which records the admin in HttpContext.Items; a
            // marked page that does not would end in the redirect even for a signed-in admin.
            if (HttpMethods.IsGet(http.Request.Method) && http.GetEndpoint()?.Metadata.GetMetadata<SessionInPageQuery>() is not null)
            {
                // The page's own statements looked the session up; its answer leaves only when they found it.
                var answer = await next(context);
                return ConsoleSession.IsSignedIn(http) ? answer : Results.Redirect("/admin/entrar");
            }
            var session = http.RequestServices.GetRequiredService<ConsoleSession>();
            // This may also renew the session and its cookie, so it has to come before the
            // response starts.
            if (await session.CheckAsync(http, http.RequestAborted) is null)
            {
                // A browser opening a page can follow a redirect, but a script's post would follow
                // it too and take the sign-in page for its answer, so other methods get a 401 with
                // JSON.
                if (HttpMethods.IsGet(http.Request.Method)) return Results.Redirect("/admin/entrar");
                return Results.Json(new { ok = false, message = "A sessão terminou: entre de novo." }, statusCode: StatusCodes.Status401Unauthorized);
            }
            // GET requests are not asked for a token, so a handler that changes data must not be
            // mapped as GET.
            if (!HttpMethods.IsGet(http.Request.Method) && !await FormIsGenuineAsync(http))
                return Refused(http);
            return await next(context);
        });
        pages.MapGet("/", () => Results.Redirect("/admin/visualizacoes"));
        // Being a POST inside the group, signing out needs a live session and a valid token; a
        // plain link cannot do it.
        pages.MapPost("/sair", SignInPage.SignOutAsync);
        ViewsPage.Map(pages);
        MarkersPage.Map(pages);
        VrVideosPage.Map(pages);
        AreasPage.Map(pages);
        UsersPage.Map(pages);
        FlagPage.Map(pages);
        AuditPage.Map(pages);
        return app;
    }

    /// <summary>True when the post carries this browser's antiforgery token (in the form, or in the header for uploads).</summary>
    public static async Task<bool> FormIsGenuineAsync(HttpContext http)
    {
        try
        {
            // The header is tried before the form, so an upload that sends it does not have its
            // body parsed just to find the token.
            await http.RequestServices.GetRequiredService<IAntiforgery>().ValidateRequestAsync(http);
            return true;
        }
        catch (AntiforgeryValidationException)
        {
            return false;
        }
    }

    /// <summary>
    /// Picks the form of the 400 answer: JSON when the token header is present or the body is not a
    /// form, as with a raw upload, and a small HTML page for an ordinary form post.
    /// </summary>
    public static IResult Refused(HttpContext http) =>
        http.Request.Headers.ContainsKey(AntiforgeryHeader) || !http.Request.HasFormContentType
            ? Results.Json(new { ok = false, message = "Pedido recusado: o formulário não veio desta página (recarregue-a e tente de novo)." }, statusCode: StatusCodes.Status400BadRequest)
            : Results.Content("<!DOCTYPE html><html lang=\"pt-BR\"><head><meta charset=\"utf-8\"><title>Pedido recusado</title></head><body><h1>Pedido recusado</h1>" +
                              "<p>O formulário não veio desta página ou expirou. Volte, recarregue a página e tente de novo.</p></body></html>",
                "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
}
