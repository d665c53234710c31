using Backend.Protocol;
using Backend.Storage;

namespace Backend.Hosting;

/// <summary>
/// A script that cannot get the database in time (SQLite locked by another writer, PostgreSQL out
/// of connection slots) answers
/// the app's failure word, as for any refused request, instead of a server error: the app then
/// shows its usual notice and the user can try again.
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
                http.Response.Clear();
                http.Response.StatusCode = StatusCodes.Status200OK;
                http.Response.ContentType = "text/plain; charset=utf-8";
                await http.Response.WriteAsync(ReplyText.Error);
            }
        });
    }
}
