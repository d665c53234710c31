namespace Platform;

/// <summary>A scene load or unload in progress, polled by the frame loop.</summary>
public sealed class SceneOperation : IBackgroundWork
{
    internal SceneOperation(string sceneName, bool isUnload)
    {
        SceneName = sceneName;
        IsUnload = isUnload;
    }

    public string SceneName { get; }

    public bool IsUnload { get; }

    /// <summary>0 when requested, 0.9 once prepared, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The scene that was loaded (or unloaded), once done.</summary>
    public Scene? Scene { get; internal set; }

    internal int Stage;
}
