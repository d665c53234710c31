using System.Numerics;

namespace Platform;

public enum Projection { Perspective, Orthographic }

/// <summary>
/// Looks into the world along its object's forward axis (+Z, up +Y) and draws
/// the visuals there, before the canvas. Enabled cameras draw in
/// <see cref="DrawOrder"/> (lower first), each into its <see cref="Viewport"/> of
/// the screen (or of <see cref="Target"/>), cleared to
/// <see cref="ClearColour"/> first unless that is none. In head-mounted
/// viewing a screen camera draws once per eye, its viewport squeezed into the
/// eye's half and its position moved by the eye's offset.
/// Projections work headless, so tests can check what is in view.
/// </summary>
public sealed class Camera : Component
{
    public Projection Projection = Projection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    public float Near = 0.1f;

    public float Far = 1000f;

    /// <summary>The colour the viewport is cleared to before drawing; none keeps what earlier cameras drew (depth is cleared either way).</summary>
    public Colour? ClearColour = Colour.Black;

    /// <summary>The part of the screen drawn into, normalised from the top-left: (0, 0, 0.5, 1) is the left half.</summary>
    public ScreenRect Viewport = new(0, 0, 1, 1);

    /// <summary>Drawing order among cameras: lower draws first, so higher ones lie on top.</summary>
    public int DrawOrder;

    /// <summary>The main camera (the app's viewpoint, where its tap sound plays).</summary>
    public bool IsMain;

    /// <summary>Scene-object layers this camera draws, one bit per layer; all by default.</summary>
    public int LayerMask = ~0;

    /// <summary>A picture to draw into instead of the screen; a raw image or a material can show it. Head-mounted viewing does not split it.</summary>
    public Picture? Target;

    /// <summary>The enabled camera marked main in the loaded scenes, or none.</summary>
    public static Camera? Main(Engine engine)
    {
        foreach (var c in engine.FindAll(Found))
        {
            if (c.IsMain)
            {
                Found.Clear();
                return c;
            }
        }
        Found.Clear();
        return null;
    }

    // Scratch reused by each thread's frames (engines on different threads run at once).
    [ThreadStatic]
    private static List<Camera>? _found;

    private static List<Camera> Found => _found ??= new();

    /// <summary>The enabled cameras of the loaded scenes in drawing order (equal orders keep tree order).</summary>
    public static List<Camera> InDrawingOrder(Engine engine, List<Camera> into)
    {
        engine.FindAll(into);
        StableSort.InPlace(into, static (a, b) => a.DrawOrder.CompareTo(b.DrawOrder));
        return into;
    }

    /// <summary>Whether the camera draws visuals on this object's layer.</summary>
    public bool Draws(SceneObject obj) => (LayerMask & (1 << (obj.Layer & 31))) != 0;

    /// <summary>The views this camera draws: the screen's eyes, or one whole view into a target picture.</summary>
    public IReadOnlyList<EyeView> Eyes => Target is null ? Engine.Screen.Eyes : WholeView;

    private static readonly EyeView[] WholeView = [new(new ScreenRect(0, 0, 1, 1), 0f)];

    /// <summary>The size of what the camera draws into, in pixels.</summary>
    public (int Width, int Height) SurfaceSize =>
        Target is { Width: > 0, Height: > 0 } t ? (t.Width, t.Height) : (Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>The pixel rectangle drawn for an eye (the first eye when not given), from the surface's top-left.</summary>
    public ScreenRect PixelViewport(EyeView? eye = null)
    {
        var e = eye ?? Eyes[0];
        var (w, h) = SurfaceSize;
        var v = Viewport;
        var a = e.Area;
        return new ScreenRect((a.X + v.X * a.Width) * w, (a.Y + v.Y * a.Height) * h, v.Width * a.Width * w, v.Height * a.Height * h);
    }

    public float Aspect(EyeView? eye = null)
    {
        var p = PixelViewport(eye);
        return p.Height > 0 ? p.Width / p.Height : 1f;
    }

    /// <summary>World to view coordinates (x right, y up, z forward), for an eye moved sideways by <paramref name="eyeOffset"/>.</summary>
    public Matrix4x4 ViewMatrix(float eyeOffset = 0f)
    {
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        var view = Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        return eyeOffset == 0f ? view : view * Matrix4x4.CreateTranslation(-eyeOffset, 0, 0);
    }

    /// <summary>
    /// View to clip coordinates (row vectors, as System.Numerics uses): x and y
    /// to −1..1 across the viewport (y up), depth from <see cref="Near"/> to
    /// <see cref="Far"/> to −1..1, w the view depth for perspective.
    /// </summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var n = Near;
        var f = Far;
        if (Projection == Projection.Orthographic)
        {
            var s = MathF.Max(1e-6f, OrthographicSize);
            return new Matrix4x4(
                1f / (s * aspect), 0, 0, 0,
                0, 1f / s, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var t = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>
    /// Where a world point lands: x and y in surface pixels from the top-left,
    /// z its depth in front of the camera in world units (negative: behind).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world, EyeView? eye = null)
    {
        var e = eye ?? Eyes[0];
        var view = Vector3.Transform(world, ViewMatrix(e.Offset));
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix(Aspect(e)));
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        var vp = PixelViewport(e);
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3(vp.X + (ndcX + 1f) / 2f * vp.Width, vp.Y + (1f - ndcY) / 2f * vp.Height, view.Z);
    }

    /// <summary>The ray from the near plane through a surface pixel, into the world.</summary>
    public WorldRay ScreenToRay(System.Numerics.Vector2 screen, EyeView? eye = null)
    {
        var e = eye ?? Eyes[0];
        var vp = PixelViewport(e);
        var ndcX = vp.Width > 0 ? (screen.X - vp.X) / vp.Width * 2f - 1f : 0f;
        var ndcY = vp.Height > 0 ? 1f - (screen.Y - vp.Y) / vp.Height * 2f : 0f;
        var aspect = Aspect(e);
        var rotation = Transform.Rotation;
        var eyePosition = Transform.Position + Vector3.Transform(new Vector3(e.Offset, 0, 0), rotation);
        if (Projection == Projection.Orthographic)
        {
            var local = new Vector3(ndcX * OrthographicSize * aspect, ndcY * OrthographicSize, Near);
            return new WorldRay(eyePosition + Vector3.Transform(local, rotation), Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(ndcX * tan * aspect, ndcY * tan, 1f));
        var worldDir = Vector3.Normalize(Vector3.Transform(dir, rotation));
        return new WorldRay(eyePosition + worldDir * (Near / dir.Z), worldDir);
    }

    /// <summary>Whether a world point is inside the view (in its viewport, between near and far).</summary>
    public bool CanSee(Vector3 world, EyeView? eye = null)
    {
        var p = WorldToScreen(world, eye);
        return p.Z >= Near && p.Z <= Far && PixelViewport(eye).Contains(new System.Numerics.Vector2(p.X, p.Y));
    }
}
