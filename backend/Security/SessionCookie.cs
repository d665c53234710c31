namespace Backend.Security;

/// <summary>
/// The login session cookie: persistent (Max-Age), HttpOnly, Secure and SameSite=Strict, scoped to
/// the app folder. It carries only a random token; the session itself lives in the database.
/// </summary>
internal sealed class SessionCookie(BackendOptions options)
{
    public const string Name = "app360_session";

    public TimeSpan Lifetime => TimeSpan.FromDays(options.SessionDays);

    public string? Read(HttpRequest request) => request.Cookies.TryGetValue(Name, out var v) ? v : null;

    public void Write(HttpResponse response, string token) =>
        response.Cookies.Append(Name, token, new CookieOptions
        {
            HttpOnly = true,
            Secure = true,
            SameSite = SameSiteMode.Strict,
            MaxAge = Lifetime,
            Path = "/apps/" + options.AppFolder,
            IsEssential = true,
        });
}
