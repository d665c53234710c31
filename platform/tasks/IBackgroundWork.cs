namespace Platform;

/// <summary>Work that completes on its own (a transfer, a scene load) and is only polled.</summary>
public interface IBackgroundWork
{
    bool IsDone { get; }
}

/// <summary>
/// Background work with a completion handle, which a headless host waits on
/// between frames (a transfer, a video being prepared, a process starting).
/// </summary>
public interface ISettlingWork : IBackgroundWork
{
    /// <summary>Completes when the work is done, whatever its outcome.</summary>
    Task Completion { get; }
}
