using System.Diagnostics;
using Backend.Protocol;

namespace Backend.Hosting;

/// <summary>
/// One log line per request. The query is written with any "password" value masked; the
/// framework's own request lines, which print the raw query, are filtered below the logged level.
/// </summary>
internal static class RequestLogging
{
    public static IApplicationBuilder UseMaskedRequestLog(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend.Requests");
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
                    http.Request.Method, http.Request.Path.Value, RawQuery.MaskForLog(http.Request.QueryString.Value),
                    http.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
        });
    }
}
