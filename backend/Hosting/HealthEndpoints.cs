using Backend.Features.Files;
using Backend.Storage;
using Dapper;

namespace Backend.Hosting;

/// <summary>
/// For a load balancer: "/health/live" answers while the process serves; "/health/ready" answers
/// 200 only when the database and the content store answer and the instance is not stopping
/// (503 otherwise, naming what is missing), so traffic moves away before a stop.
/// </summary>
internal static class HealthEndpoints
{
    public static WebApplication MapHealth(this WebApplication app)
    {
        app.MapGet("/health/live", () => Results.Text("live"));
        app.MapGet("/health/ready", async (Database db, IContentFiles files, IHostApplicationLifetime lifetime, CancellationToken ct) =>
        {
            if (lifetime.ApplicationStopping.IsCancellationRequested) return Unready("stopping");
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(3));
            if (!await DatabaseAnswersAsync(db, limit.Token)) return Unready("database");
            if (!await files.ReadyAsync(limit.Token)) return Unready("content store");
            return Results.Text("ready");
        });
        return app;
    }

    private static IResult Unready(string what) => Results.Text("not ready: " + what, statusCode: StatusCodes.Status503ServiceUnavailable);

    private static async Task<bool> DatabaseAnswersAsync(Database db, CancellationToken ct)
    {
        try
        {
            await using var c = await db.OpenAsync(ct);
            return await c.ExecuteScalarAsync<long>(new CommandDefinition("SELECT 1", cancellationToken: ct)) == 1;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException or DatabaseBusyException)
        {
            return false;
        }
    }
}
