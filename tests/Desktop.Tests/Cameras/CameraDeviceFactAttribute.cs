namespace Desktop.Tests.Cameras;

/// <summary>A test that needs a V4L2 camera: skipped, with the reason, where this machine has no /dev/video device.</summary>
public sealed class CameraDeviceFactAttribute : FactAttribute
{
    public CameraDeviceFactAttribute()
    {
        if (CameraSources.Devices().Count == 0)
        {
            Skip = "no V4L2 camera on this machine (no /dev/video* device)";
        }
    }
}
