namespace AppContent;

/// <summary>One video of the 360-degree catalogue.</summary>
public sealed class VRVideo
{
    public string name = "";

    /// <summary>The video service's identifier of the video.</summary>
    public string link = "";

    public string date = "";

    public string duration = "";

    /// <summary>How its frames hold the eyes ("mono", "sbs", "tb" in the catalogue); mono when it does not say.</summary>
    public Platform.StereoLayout stereo = Platform.StereoLayout.Mono;
}
