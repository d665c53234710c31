namespace Platform;

/// <summary>Where the location service stands.</summary>
public enum LocationStatus
{
    /// <summary>Not started, or stopped.</summary>
    Stopped,

    /// <summary>Started, looking for a first position.</summary>
    Starting,

    /// <summary>Delivering positions.</summary>
    Running,

    /// <summary>Started but unable to find a position (or not allowed to).</summary>
    Failed,
}
