using System.Numerics;
using AppContent;
using ARKIT;
using Platform;

namespace AppScenes;

/// <summary>
/// Puts what the camera screen draws where the camera sees it: the live
/// picture behind everything, sized to the camera's frames, and the content
/// of the marker that has the stage (its video, the quiz's) on the marker's
/// tracked corners with a thin outline, in perspective. Without tracking (the
/// list's stand-in) the content goes back to its place in front of the camera.
/// </summary>
internal sealed class MarkerPlacer : Component
{
    /// <summary>How far in front of the camera the marker's content is put (only its direction counts for what is seen).</summary>
    public const float ContentDistance = 3f;

    /// <summary>The outline's width in camera pixels.</summary>
    public const float OutlinePixels = 2f;

    public MarkerTracker? tracker;
    public CameraFeed? feed;
    public MarkerWorld.Parts? world;

    /// <summary>Called when the camera's frames change shape (the screen lays its picture out again).</summary>
    public Action<int, int>? resized;

    private readonly List<(Transform Transform, Vector3 Position, Vector3 Scale, Mesh Mesh, MeshVisual Visual, bool Quiz)> _standIn = new();
    private bool _placing;

    protected override void BeforeFirstFrame()
    {
        if (world is null)
        {
            return;
        }
        foreach (var (visual, quiz) in Content())
        {
            _standIn.Add((visual.Transform, visual.Transform.LocalPosition, visual.Transform.LocalScale, visual.Mesh!, visual, quiz));
        }
    }

    protected override void Enabled()
    {
        if (tracker is not null)
        {
            tracker.Tracked += Place;
        }
        if (feed is not null && world is not null && world.CameraPicture.Material is { } m)
        {
            m.MainPicture = feed.Picture;
        }
    }

    protected override void Disabled()
    {
        if (tracker is not null)
        {
            tracker.Tracked -= Place;
        }
        StandIn();
    }

    private IEnumerable<(MeshVisual Visual, bool Quiz)> Content()
    {
        if (world is null)
        {
            yield break;
        }
        foreach (var v in world.Target.SceneObject.GetComponentsInChildren<MeshVisual>(includeInactive: true))
        {
            yield return (v, false);
        }
        foreach (var v in world.Quiz.SceneObject.GetComponentsInChildren<MeshVisual>(includeInactive: true))
        {
            yield return (v, true);
        }
    }

    protected override void EveryFrame()
    {
        if (world is null || feed is null || tracker is null)
        {
            return;
        }
        var live = tracker.IsTracking && feed.HasPicture;
        world.CameraPicture.IsEnabled = live;
        if (!live)
        {
            world.Outline.IsEnabled = false;
            StandIn();
            return;
        }
        var target = world.Camera.Target!;
        if (target.Width != feed.Picture.Width || target.Height != feed.Picture.Height)
        {
            target.SetPixels(feed.Picture.Width, feed.Picture.Height, new byte[feed.Picture.Width * feed.Picture.Height * 4]);
            MarkerWorld.FitPicture(world.Camera, world.CameraPicture);
            resized?.Invoke(target.Width, target.Height);
        }
    }

    /// <summary>The tracked markers of this frame: the content of the one with the stage goes onto its corners.</summary>
    private void Place(IReadOnlyList<TrackedMarker> markers)
    {
        if (world is null || tracker is null)
        {
            return;
        }
        var stage = tracker.Stage is { } name ? markers.FirstOrDefault(m => m.Name == name) : null;
        var corners = stage is null ? null : MarkerQuad.InWorld(world.Camera, stage.Corners, ContentDistance);
        world.Outline.IsEnabled = corners is not null;
        if (corners is null)
        {
            return;
        }
        _placing = true;
        var quiz = stage!.Name == MarkerTracker.QuizTarget;
        var holder = quiz ? world.Quiz.SceneObject : world.Target.SceneObject;
        foreach (var (transform, _, _, _, visual, ofQuiz) in _standIn)
        {
            if (ofQuiz != quiz)
            {
                continue;
            }
            // The picture just behind the video: the same corners, seen from a little further.
            var behind = visual.SceneObject.GetComponent<VideoSurface>() is null ? 1.002f : 1f;
            transform.LocalPosition = Vector3.Zero;
            transform.LocalScale = Vector3.One;
            var at = corners.Select(c => world.Camera.Transform.Position + (c - world.Camera.Transform.Position) * behind).ToArray();
            // The quad's vertices run bottom-left, top-left, top-right, bottom-right (its texture from the top-left).
            visual.Mesh = PlacedMesh(visual.Mesh, [Local(holder, at[3]), Local(holder, at[0]), Local(holder, at[1]), Local(holder, at[2])]);
        }
        // The outline runs just outside the marker, so the video keeps the marker's own corners.
        var framed = MarkerQuad.InWorld(world.Camera, Widened(stage.Corners, OutlinePixels / 2f), ContentDistance * 0.995f) ?? corners;
        world.Outline.Points = [framed[0], framed[1], framed[2], framed[3], framed[0]];
        var pixel = 2f * ContentDistance * MathF.Tan(world.Camera.FieldOfView * MathF.PI / 360f) / Math.Max(1, world.Camera.Target!.Height);
        world.Outline.StartWidth = world.Outline.EndWidth = OutlinePixels * pixel;
    }

    /// <summary>The quad grown about its centre so that each side lies at least <paramref name="pixels"/> further out.</summary>
    private static float[] Widened(float[] corners, float pixels)
    {
        var centre = new Vector2((corners[0] + corners[2] + corners[4] + corners[6]) / 4f, (corners[1] + corners[3] + corners[5] + corners[7]) / 4f);
        var nearest = float.MaxValue;
        for (var i = 0; i < 4; i++)
        {
            var a = new Vector2(corners[2 * i], corners[2 * i + 1]);
            var b = new Vector2(corners[(2 * i + 2) % 8], corners[(2 * i + 3) % 8]);
            var side = Vector2.Normalize(b - a);
            var offset = centre - a;
            nearest = MathF.Min(nearest, MathF.Abs(offset.X * side.Y - offset.Y * side.X));
        }
        var grow = nearest > 1f ? 1f + pixels / nearest : 1f;
        var widened = new float[8];
        for (var i = 0; i < 4; i++)
        {
            widened[2 * i] = centre.X + (corners[2 * i] - centre.X) * grow;
            widened[2 * i + 1] = centre.Y + (corners[2 * i + 1] - centre.Y) * grow;
        }
        return widened;
    }

    private static Vector3 Local(SceneObject holder, Vector3 world) => holder.Transform.InverseTransformPoint(world);

    private Mesh PlacedMesh(Mesh? current, Vector3[] vertices)
    {
        var mesh = current is not null && _standIn.All(s => s.Mesh != current) ? current : Mesh.Quad();
        mesh.Vertices = vertices;
        return mesh;
    }

    private void StandIn()
    {
        if (!_placing)
        {
            return;
        }
        _placing = false;
        foreach (var (transform, position, scale, mesh, visual, _) in _standIn)
        {
            transform.LocalPosition = position;
            transform.LocalScale = scale;
            visual.Mesh = mesh;
        }
    }
}
