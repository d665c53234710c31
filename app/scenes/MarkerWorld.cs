using System.Numerics;
using ARKIT;
using Platform;
using Quizz;

namespace AppScenes;

/// <summary>
/// What the marker camera sees, in the world layer: a camera drawing into a
/// picture the camera screen shows, the live camera picture far behind
/// everything (filling the camera's view, so the world camera sees what the
/// real one does, with the tracker's field of view), the place where a
/// downloaded marker appears (its picture on a quad, its video on a quad just
/// in front), the packaged quiz marker with its video, and a thin outline
/// for the marker tracked. Inactive until the camera screen opens.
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

    /// <summary>How far behind everything the camera picture hangs, in world units.</summary>
    public const float PictureDistance = 40f;

    /// <summary>The outline's colour: the app's primary colour, bright on any picture.</summary>
    public static readonly Colour OutlineColour = new(1f, 0.78f, 0.1f);

    public sealed record Parts(SceneObject Root, Camera Camera, MarkerTarget Target, TavrinQuiz Quiz, MeshVisual CameraPicture, LineVisual Outline);

    public static Parts Build()
    {
        var root = new SceneObject("MarkerWorld");
        var cameraObject = new SceneObject("MarkerCamera", root);
        cameraObject.Transform.Position = new Vector3(0, 0, -3);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearColour = Surroundings;
        camera.FieldOfView = new TrackerSettings().FieldOfViewDegrees;
        camera.Target = Picture.FromPixels("marker-camera", ViewWidth, ViewHeight, new byte[ViewWidth * ViewHeight * 4]);
        var picture = Quad(cameraObject, "CameraPicture", Vector3.One, PictureDistance, new Material("CameraPictureMaterial"));
        picture.IsEnabled = false;
        FitPicture(camera, picture);

        var target = BuildTarget(root);
        var quiz = BuildQuizMarker(root);
        var outline = new SceneObject("MarkerOutline", root).AddComponent<LineVisual>();
        outline.StartColour = outline.EndColour = OutlineColour;
        outline.Material = new Material("MarkerOutlineMaterial");
        outline.IsEnabled = false;
        root.SetActive(false);
        return new Parts(root, camera, target, quiz, picture, outline);
    }

    /// <summary>Sizes the camera picture's quad to fill the camera's view exactly, at the camera target's shape.</summary>
    public static void FitPicture(Camera camera, MeshVisual picture)
    {
        var height = 2f * PictureDistance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        picture.Transform.LocalScale = new Vector3(height * camera.Aspect(), height, 1);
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
