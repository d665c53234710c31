namespace AppContent;

/// <summary>One video of the 360-degree catalogue.</summary>
public sealed class VRVideo
{
    public string name = "";

    /// <summary>The video service's identifier of the video.</summary>
    public string link = "";

    public string date = "";

    public string duration = "";
}
