using System.Numerics;
using ARKIT;
using Platform;
using Quizz;

namespace AppScenes;

/// <summary>
/// What the marker camera sees, in the world layer: a camera drawing into a
/// picture the camera screen shows, the place where a downloaded marker
/// appears (its picture on a quad, its video on a quad just in front), and
/// the packaged quiz marker with its video. Inactive until the camera
/// screen opens.
/// </summary>
internal static class MarkerWorld
{
    public const int ViewWidth = 640;
    public const int ViewHeight = 480;

    /// <summary>The camera's surroundings when no marker is in view.</summary>
    public static readonly Colour Surroundings = new(0.16f, 0.18f, 0.21f);

    public const string IntroClip = "Marker/intro";
    public const string RightClip = "Marker/certo";
    public const string WrongClip = "Marker/errado";
    public const string QuizPicture = "Marker/quiz_marca";

    public sealed record Parts(SceneObject Root, Camera Camera, MarkerTarget Target, TavrinQuiz Quiz);

    public static Parts Build()
    {
        var root = new SceneObject("MarkerWorld");
        var cameraObject = new SceneObject("MarkerCamera", root);
        cameraObject.Transform.Position = new Vector3(0, 0, -3);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColour = Surroundings;
        camera.Target = Picture.FromPixels("marker-camera", ViewWidth, ViewHeight, new byte[ViewWidth * ViewHeight * 4]);

        var target = BuildTarget(root);
        var quiz = BuildQuizMarker(root);
        root.SetActive(false);
        return new Parts(root, camera, target, quiz);
    }

    private static MarkerTarget BuildTarget(SceneObject root)
    {
        var obj = new SceneObject("MarkerTarget", root);
        var picture = Quad(obj, "MarkerPicture", new Vector3(2.2f, 2.2f, 1), 0f, new Material("MarkerPictureMaterial"));
        var (videoQuad, surface) = VideoQuad(obj, "MarkerVideo");
        var controller = videoQuad.SceneObject.AddComponent<VideoController>();
        var target = obj.AddComponent<MarkerTarget>();
        target.markerImage = picture;
        target.videoQuad = videoQuad;
        target.surface = surface;
        target.controller = controller;
        obj.SetActive(false);
        return target;
    }

    private static TavrinQuiz BuildQuizMarker(SceneObject root)
    {
        var resources = Engine.Current.Resources;
        var obj = new SceneObject("QuizMarker", root);
        Quad(obj, "QuizPicture", new Vector3(2.2f, 2.2f, 1), 0f, new Material("QuizPictureMaterial") { MainPicture = resources.Load<Picture>(QuizPicture) });
        var (_, surface) = VideoQuad(obj, "QuizVideo");
        var quiz = obj.AddComponent<TavrinQuiz>();
        quiz.intro = resources.Load<VideoClip>(IntroClip);
        quiz.certo = resources.Load<VideoClip>(RightClip);
        quiz.errado = resources.Load<VideoClip>(WrongClip);
        quiz.video = surface;
        surface.Clip = quiz.intro;
        // Out of view until the tracker finds it.
        foreach (var visual in obj.GetComponentsInChildren<Visual>(includeInactive: true))
        {
            visual.IsEnabled = false;
        }
        return quiz;
    }

    /// <summary>A 4:3 quad just in front of the marker's picture, with the surface that plays on it.</summary>
    private static (MeshVisual Quad, VideoSurface Surface) VideoQuad(SceneObject parent, string name)
    {
        var material = new Material(name + "Material");
        var quad = Quad(parent, name, new Vector3(2.4f, 1.8f, 1), -0.05f, material);
        var surface = quad.SceneObject.AddComponent<VideoSurface>();
        surface.TargetMaterial = material;
        return (quad, surface);
    }

    private static MeshVisual Quad(SceneObject parent, string name, Vector3 scale, float z, Material material)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(0, 0, z);
        obj.Transform.LocalScale = scale;
        var visual = obj.AddComponent<MeshVisual>();
        visual.Mesh = Mesh.Quad();
        visual.Material = material;
        return visual;
    }
}
