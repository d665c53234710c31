namespace Backend.Hosting;

/// <summary>
/// Lifetime of the in-process server: it starts and stops when the app says so. The default console
/// lifetime would take over Ctrl+C and SIGTERM and keep the app itself from ending.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
