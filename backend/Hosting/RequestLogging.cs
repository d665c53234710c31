using System.Diagnostics;
using Backend.Features.Users;
using Backend.Protocol;

namespace Backend.Hosting;

/// <summary>
/// One log line per request, whatever the route or its status. The query is written with every secret
/// value masked up to the next allowed field (a password typed with "&amp;x=y" stays one masked value,
/// also on a misspelt path that answers 404), and for the "users" script only the allowed fields;
/// the framework's own request lines, which print the raw query, are filtered below the logged level.
/// </summary>
internal static class RequestLogging
{
    public static IApplicationBuilder UseMaskedRequestLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Requests");
        var rules = app.ApplicationServices.GetRequiredService<ProfileFieldRules>();
        return app.Use(async (http, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next(http);
            }
            finally
            {
                log.LogInformation("{Method} {Path}?{Query} -> {Status} in {Ms:0.0} ms",
                    http.Request.Method, http.Request.Path.Value, Query(http, rules),
                    http.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }

    private static string Query(HttpContext http, ProfileFieldRules rules) =>
        ProfileFieldRules.IsScript(http.Request.Path)
            ? rules.Parse(http.Request.QueryString.Value).ForLog()
            : RawQuery.MaskForLog(http.Request.QueryString.Value, rules.Allowed);
}
