using Backend.Features.Files;
using Backend.Logging;
using Backend.Security;
using Backend.Storage;

namespace Backend.Hosting;

/// <summary>
/// What the service made itself and must let go when it stops (or when building fails half way):
/// the container does not dispose objects it was handed ready-made.
/// </summary>
internal sealed class BackendResources(Database db, HashPool hashPool, IContentFiles files, RotatingFileLoggerProvider? fileLog)
{
    public void ReleaseWhenStopped(IHostApplicationLifetime lifetime) =>
        lifetime.ApplicationStopped.Register(Release);

    public void Release()
    {
        db.ReleaseConnections();
        hashPool.Dispose();
        (files as IDisposable)?.Dispose();
        fileLog?.Dispose();
    }
}
