using System.Numerics;
using Platform;

namespace Desktop;

/// <summary>
/// A screen for trying video in the window (--scene VideoTest): one clip
/// played at once on the inside of a sphere around the camera, on a quad in
/// front of it through the chroma-key material (green is keyed out) and on a
/// raw image in the canvas. The clip is the --video source, or a test
/// pattern over a green band that the screen makes with ffmpeg. The sphere
/// is dimmed so that what shows through the keyed half of the quad is
/// never the keyed green itself.
/// </summary>
public static class VideoTestScene
{
    public const string Name = "VideoTest";

    /// <summary>The colour the quad's material keys out.</summary>
    public static readonly Colour Key = new(0, 1, 0);

    public static void Register(Engine engine, string? source)
    {
        engine.Scenes.Register(Name, scene => Build(scene, source ?? MadeClip(engine)));
    }

    public static void Build(Scene scene, string source)
    {
        var eye = new SceneObject("Camera");
        var camera = eye.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 70;
        camera.ClearColour = new Colour(0.1f, 0.1f, 0.12f);

        var sphere = new SceneObject("Sphere").AddComponent<MeshVisual>();
        sphere.Mesh = Mesh.InwardSphere(20);
        // Dimmed, so that the sphere's green is not the keyed green seen through the quad.
        sphere.Material = new Material("SphereVideo") { Colour = new Colour(0.6f, 0.6f, 0.6f) };
        Surface(sphere.SceneObject, source).TargetVisual = sphere;

        var quad = new SceneObject("KeyedQuad").AddComponent<MeshVisual>();
        quad.Transform.LocalPosition = new Vector3(0, 0.7f, 3);
        quad.Transform.LocalScale = new Vector3(2.4f, 1.8f, 1);
        quad.Mesh = Mesh.Quad();
        quad.Material = Material.Chromakey("KeyedVideo", Key, 0.4f);
        Surface(quad.SceneObject, source).TargetVisual = quad;

        var canvas = WidgetFactory.Canvas("VideoCanvas");
        var title = WidgetFactory.Text(canvas.SceneObject, "Title", "Vídeo de teste", 22, bold: true);
        title.Rect.TopRow(12, 36, 16, 16);
        title.Colour = Colour.White;
        var image = WidgetFactory.RawImage(canvas.SceneObject, "FlatVideo");
        image.Rect.BottomRow(24, 240, 60, 60);
        Surface(image.SceneObject, source).TargetImage = image;
    }

    private static VideoSurface Surface(SceneObject on, string source)
    {
        var surface = on.AddComponent<VideoSurface>();
        surface.Address = source;
        surface.Looping = true;
        surface.PlayWhenEnabled = true;
        surface.SoundOutput = VideoSoundOutput.None;
        return surface;
    }

    /// <summary>A 4-second test pattern above a green band, made once in the data folder.</summary>
    private static string MadeClip(Engine engine)
    {
        var path = Path.Combine(engine.DataFolder, "video-test.mp4");
        if (File.Exists(path))
        {
            return path;
        }
        var args = new[]
        {
            "-nostdin", "-v", "error",
            "-f", "lavfi", "-i", "testsrc=size=320x120:rate=30:duration=4",
            "-f", "lavfi", "-i", "color=c=0x00FF00:size=320x120:rate=30:duration=4",
            "-filter_complex", "vstack", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-y", path,
        };
        using var process = MediaProcess.Start("ffmpeg", args, out var errors);
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            engine.Log.Warning("The test clip could not be made: " + errors.Text("ffmpeg failed"));
        }
        return path;
    }
}
