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
        response.Cookies.Append(Name, token, Options(Lifetime));

    /// <summary>Tells the client to drop the cookie (same name and path, expired).</summary>
    public void Clear(HttpResponse response) =>
        response.Cookies.Append(Name, "", Options(TimeSpan.Zero));

    private CookieOptions Options(TimeSpan maxAge) => new()
    {
        HttpOnly = true,
        Secure = true,
        SameSite = SameSiteMode.Strict,
        MaxAge = maxAge,
        Expires = maxAge == TimeSpan.Zero ? DateTimeOffset.UnixEpoch : null,
        Path = "/apps/" + options.AppFolder,
        IsEssential = true,
    };
}
