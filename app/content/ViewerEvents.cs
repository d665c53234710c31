using Platform;

namespace AppContent;

/// <summary>What the 360 viewer tells the features above it: a video was played to its end. One per engine.</summary>
public sealed class ViewerEvents
{
    /// <summary>The viewer's video reached its end while playing.</summary>
    public event Action? WatchedToEnd;

    public static ViewerEvents Of(Engine engine) => engine.State<ViewerEvents>();

    internal void RaiseWatchedToEnd() => WatchedToEnd?.Invoke();
}

/// <summary>Reports through <see cref="ViewerEvents"/> each time the viewer's surface plays to its end.</summary>
public sealed class ViewerEndWatch : Component
{
    public VideoSurface? surface;

    private VideoSurface? _watched;

    protected override void Enabled()
    {
        _watched = surface;
        if (_watched is not null)
        {
            _watched.EndReached += Ended;
        }
    }

    protected override void Disabled()
    {
        if (_watched is not null)
        {
            _watched.EndReached -= Ended;
            _watched = null;
        }
    }

    private void Ended(VideoSurface _) => ViewerEvents.Of(Engine).RaiseWatchedToEnd();
}
