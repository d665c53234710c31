using Backend.Features.Files;
using Backend.Storage;
using Dapper;

namespace Backend.Hosting;

/// <summary>
/// For a load balancer: "/health/live" answers while the process serves; "/health/ready" answers
/// 200 only when the data folder and the database take a write, the content store answers and the
/// instance is not stopping (503 otherwise, naming what is missing), so traffic moves away before a
/// stop and while a full disk would refuse registrations and logins.
/// </summary>
internal static class HealthEndpoints
{
    public static WebApplication MapHealth(this WebApplication app)
    {
        app.MapGet("/health/live", () => Results.Text("live"));
        app.MapGet("/health/ready", async (Database db, IContentFiles files, BackendOptions options, TimeProvider time, IHostApplicationLifetime lifetime, CancellationToken ct) =>
        {
            if (lifetime.ApplicationStopping.IsCancellationRequested) return Unready("stopping");
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(3));
            if (!FolderTakesWrites(options.DataFolder)) return Unready("data folder");
            if (!await DatabaseTakesWritesAsync(db, time, limit.Token)) return Unready("database");
            if (!await files.ReadyAsync(limit.Token)) return Unready("content store");
            return Results.Text("ready");
        });
        return app;
    }

    private static IResult Unready(string what) => Results.Text("not ready: " + what, statusCode: StatusCodes.Status503ServiceUnavailable);

    /// <summary>Writes a block to the disk and deletes it: a full disk (or a folder made read-only) refuses it.</summary>
    private static bool FolderTakesWrites(string folder)
    {
        var probe = Path.Combine(folder, ".ready-probe");
        try
        {
            using (var f = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                f.Write(new byte[4096]);
                f.Flush(flushToDisk: true);
            }
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>One row written and committed: a database that only answers reads (disk full, read-only) is not ready.</summary>
    private static async Task<bool> DatabaseTakesWritesAsync(Database db, TimeProvider time, CancellationToken ct)
    {
        try
        {
            var now = Storage.Clock.NowMs(time);
            await db.WriteAsync((c, tx) => c.ExecuteAsync(new CommandDefinition(
                "INSERT INTO health_probe (id, checked_at) VALUES (1, @now) ON CONFLICT (id) DO UPDATE SET checked_at = excluded.checked_at",
                new { now }, tx, cancellationToken: ct)), ct);
            return true;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or OperationCanceledException or TimeoutException or System.Net.Sockets.SocketException or DatabaseBusyException)
        {
            return false;
        }
    }
}
