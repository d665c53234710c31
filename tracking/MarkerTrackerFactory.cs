using Platform;

namespace Tracking;

/// <summary>Makes marker trackers that keep their targets' features in one folder (the window host registers it).</summary>
public sealed class MarkerTrackerFactory(string? featureFolder) : IMarkerTrackerFactory
{
    /// <summary>The folder inside the app's data folder where targets' features are kept.</summary>
    public static string FeatureFolderIn(string dataFolder) => Path.Combine(dataFolder, "marker-features");

    public IMarkerTracker Create(TrackerSettings settings) => new MarkerTracker(settings, featureFolder);

    /// <summary>A search costs several milliseconds: the camera screen runs the tracker on its own thread.</summary>
    public bool RunsApart => true;
}
