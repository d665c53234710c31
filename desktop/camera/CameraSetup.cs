using Platform;

namespace Desktop;

/// <summary>
/// Registers the window host's camera services: the ffmpeg cameras, the demo
/// footage maker, and the camera named for this run: --camera SOURCE, else APP360_CAMERA,
/// else none (the user's setting decides).
/// </summary>
public static class CameraSetup
{
    public const string EnvironmentVariable = "APP360_CAMERA";

    public static void Register(Engine engine, WindowHostOptions options)
    {
        var opener = new FfmpegCameraOpener(() => engine.Services.Find<MediaTrust>());
        engine.Services.Set<ICameraOpener>(opener);
        engine.Services.Set<IFootageMaker>(new DemoFootage());
        engine.Services.Set(new CameraChoice(Named(options.Camera, Environment.GetEnvironmentVariable(EnvironmentVariable))));
    }

    /// <summary>The command line's source, else the environment's; blank counts as none.</summary>
    public static string? Named(string? option, string? environment) =>
        !string.IsNullOrWhiteSpace(option) ? option : !string.IsNullOrWhiteSpace(environment) ? environment : null;
}
