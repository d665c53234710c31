using Backend.Protocol;
using Backend.Storage;

namespace Backend.Hosting;

/// <summary>
/// A script that cannot get the database in time (SQLite locked by another writer, PostgreSQL out
/// of connection slots) answers
/// the app's failure word, as for any refused request, instead of a server error: the app then
/// shows its usual notice and the user can try again. A database that cannot be reached or written
/// at all (server down, disk full) is answered the same word with 503, so that a balancer sees the
/// outage while the app still reads a reply it knows (it reads the text, not the status).
/// </summary>
internal static class ScriptFailures
{
    public static IApplicationBuilder UseScriptFailureWord(this IApplicationBuilder app)
    {
        var log = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Backend");
        return app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
            }
            catch (DatabaseBusyException) when (!http.Response.HasStarted)
            {
                log.LogWarning("{Path}: the database was busy; answered {Word}", http.Request.Path.Value, ReplyText.Error);
                await AnswerFailureWordAsync(http, StatusCodes.Status200OK);
            }
            catch (Exception e) when (IsOutage(e) && !http.Response.HasStarted && !http.RequestAborted.IsCancellationRequested)
            {
                log.LogError("{Path}: the database could not be used ({Kind}: {Reason}); answered {Word} with 503",
                    http.Request.Path.Value, e.GetType().Name, e.Message.Split('\n', 2)[0], ReplyText.Error);
                await AnswerFailureWordAsync(http, StatusCodes.Status503ServiceUnavailable);
            }
        });
    }

    private static Task AnswerFailureWordAsync(HttpContext http, int status)
    {
        http.Response.Clear();
        http.Response.StatusCode = status;
        http.Response.ContentType = "text/plain; charset=utf-8";
        return http.Response.WriteAsync(ReplyText.Error);
    }

    /// <summary>The database is down, refuses the connection or cannot write (SQLite's "database or disk is full" is one of these).</summary>
    private static bool IsOutage(Exception e) =>
        e is System.Data.Common.DbException or System.Net.Sockets.SocketException or TimeoutException
        || (e.InnerException is { } inner && IsOutage(inner));
}
