namespace Backend.AdminConsole;

/// <summary>
/// The console's sign-in cookie: its own name, HttpOnly, Secure, SameSite=Strict, scoped to /admin and
/// short-lived (renewed while the admin works). It carries only a random token; the session lives in
/// the database, so a sign-out ends it on every instance.
/// </summary>
internal sealed class ConsoleSession(AdminStore admins, BackendOptions options, Security.PasswordHasher hasher, TimeProvider time)
{
    private readonly Lazy<string> _decoy = new(() => hasher.Hash(Guid.NewGuid().ToString()));

    /// <summary>Compared against when the e-mail has no admin account, so that it costs as much time as a wrong password.</summary>
    public string DecoyHash => _decoy.Value;

    public const string CookieName = "app360_console";
    public const string ItemKey = "console.admin";

    public TimeSpan Lifetime => TimeSpan.FromMinutes(options.AdminConsole.SessionMinutes);

    public static string? Token(HttpRequest request) => request.Cookies.TryGetValue(CookieName, out var v) ? v : null;

    public void Write(HttpResponse response, string token) =>
        response.Cookies.Append(CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            Secure = true,
            SameSite = SameSiteMode.Strict,
            MaxAge = Lifetime,
            Path = "/admin",
            IsEssential = true,
        });

    public static void Clear(HttpResponse response) =>
        response.Cookies.Delete(CookieName, new CookieOptions { Path = "/admin", Secure = true, HttpOnly = true, SameSite = SameSiteMode.Strict });

    /// <summary>The signed-in admin, the session renewed once half its time has gone; null when there is none.</summary>
    public async Task<AdminRow?> CheckAsync(HttpContext http, CancellationToken ct) =>
        await AcceptAsync(http, await admins.FindSessionAsync(Token(http.Request), ct), ct);

    /// <summary>What the session's lookup found, taken for this request: the admin kept for the page, the session renewed once half its time has gone.</summary>
    public async Task<AdminRow?> AcceptAsync(HttpContext http, (AdminRow Admin, long ExpiresAt)? found, CancellationToken ct)
    {
        if (found is not { } session) return null;
        var left = DateTimeOffset.FromUnixTimeMilliseconds(session.ExpiresAt) - time.GetUtcNow();
        if (left < Lifetime / 2) await RenewAsync(http, ct);
        http.Items[ItemKey] = session.Admin;
        return session.Admin;
    }

    public static bool IsSignedIn(HttpContext http) => http.Items.TryGetValue(ItemKey, out var a) && a is AdminRow;

    public async Task RenewAsync(HttpContext http, CancellationToken ct)
    {
        if (Token(http.Request) is not { } token) return;
        await admins.RenewAsync(token, Lifetime, ct);
        if (!http.Response.HasStarted) Write(http.Response, token);
    }

    /// <summary>The store of the sessions, for the pages that look theirs up with their own statements.</summary>
    public AdminStore Admins => admins;

    public static AdminRow Of(HttpContext http) => (AdminRow)http.Items[ItemKey]!;
}
