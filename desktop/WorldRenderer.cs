using System.Numerics;
using Raylib_cs;
using Platform;
using Material = Platform.Material;

namespace Desktop;

/// <summary>
/// Draws the world before the canvas: each enabled camera in drawing order,
/// once per eye (two in head-mounted viewing), into its viewport of the
/// screen or of its target picture: clear, then the camera's render list,
/// each visual by the drawer registered for its kind. The projection is the
/// camera's own (the same matrices the headless projections use); vertices
/// are moved to world coordinates here and batched, so a frame of a few
/// meshes costs a few draw calls.
/// </summary>
public sealed class WorldRenderer : IDisposable
{
    private readonly List<Camera> _cameras = new();
    private readonly List<RenderItem> _items = new();
    private readonly Dictionary<Picture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly TextureCache _textures;

    public WorldRenderer(TextureCache textures)
    {
        _textures = textures;
        Visuals = new DrawerTable<WorldPass>("visual");
        Chromakey = new ChromakeyShader();
        var drawers = new VisualDrawers(this);
        Visuals.Register<MeshVisual>(drawers.DrawMesh);
        Visuals.Register<SpriteVisual>(drawers.DrawSprite);
        Visuals.Register<LineVisual>(drawers.DrawLine);
    }

    /// <summary>Drawers of visual kinds; register one for a new kind.</summary>
    public DrawerTable<WorldPass> Visuals { get; }

    internal ChromakeyShader Chromakey { get; }

    internal TextureCache Textures => _textures;

    /// <summary>Visuals drawn in the last frame, over every camera and eye.</summary>
    public int DrawnVisuals { get; private set; }

    /// <summary>Whether any enabled camera draws to the screen (the world is on show).</summary>
    public bool HasScreenCamera { get; private set; }

    public void Draw(Engine engine)
    {
        DrawnVisuals = 0;
        HasScreenCamera = false;
        Camera.InDrawingOrder(engine, _cameras);
        if (_cameras.Count == 0)
        {
            return;
        }
        // Cameras drawing into pictures first, so screen cameras (and widgets) can show those pictures in this frame.
        foreach (var camera in _cameras)
        {
            if (camera.Target is { } target && target.Width > 0 && target.Height > 0)
            {
                var rt = TargetFor(target);
                Raylib.BeginTextureMode(rt);
                DrawCamera(engine, camera, target.Width, target.Height, flipY: true);
                Raylib.EndTextureMode();
            }
        }
        foreach (var camera in _cameras)
        {
            if (camera.Target is null)
            {
                HasScreenCamera = true;
                DrawCamera(engine, camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), flipY: false);
            }
        }
        _cameras.Clear();
    }

    private void DrawCamera(Engine engine, Camera camera, int surfaceWidth, int surfaceHeight, bool flipY)
    {
        foreach (var eye in camera.Eyes)
        {
            var vp = camera.PixelViewport(eye);
            var x = (int)MathF.Round(vp.X);
            var y = (int)MathF.Round(vp.Y);
            var w = (int)MathF.Round(vp.Width);
            var h = (int)MathF.Round(vp.Height);
            if (w <= 0 || h <= 0)
            {
                continue;
            }
            // OpenGL counts rows from the bottom; a target picture is drawn upside down so its rows read from the top.
            var glY = flipY ? y : surfaceHeight - y - h;
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(x, glY, w, h);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, glY, w, h);
            if (camera.ClearColour is { } clear)
            {
                var c = VisualDrawers.ToColor(clear);
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
            }
            else
            {
                GlDepth.Clear();
            }

            var viewProjection = camera.ViewMatrix(eye.Offset) * camera.ProjectionMatrix((float)w / h);
            if (flipY)
            {
                viewProjection *= Matrix4x4.CreateScale(1, -1, 1);
            }
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            // Row-vector matrices read column by column are what OpenGL wants: the transpose.
            Rlgl.MultMatrixf(Matrix4x4.Transpose(viewProjection));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PushMatrix();
            Rlgl.LoadIdentity();
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();

            var pass = new WorldPass(camera, eye, camera.Transform.Position + camera.Transform.TransformDirection(new Vector3(eye.Offset, 0, 0)));
            RenderList.Collect(camera, _items, eye.Offset);
            var seeThrough = false;
            foreach (var item in _items)
            {
                var transparent = item.Visual.Queue >= RenderList.FirstSeeThroughQueue;
                if (transparent != seeThrough)
                {
                    // See-through surfaces test depth but do not write it, so those behind still blend in.
                    Rlgl.DrawRenderBatchActive();
                    if (transparent)
                    {
                        Rlgl.DisableDepthMask();
                    }
                    else
                    {
                        Rlgl.EnableDepthMask();
                    }
                    seeThrough = transparent;
                }
                if (Visuals.Draw(item.Visual, pass, engine.Log))
                {
                    DrawnVisuals++;
                }
            }
            _items.Clear();

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            // One stack holds both matrices: pop in the reverse order of the pushes.
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.DisableScissorTest();
            Rlgl.Viewport(0, 0, surfaceWidth, surfaceHeight);
        }
    }

    private RenderTexture2D TargetFor(Picture target)
    {
        if (_targets.TryGetValue(target, out var rt) && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height)
        {
            return rt;
        }
        if (rt.Id != 0)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        _targets[target] = rt;
        _textures.Bind(target, rt.Texture);
        return rt;
    }

    public void Dispose()
    {
        foreach (var rt in _targets.Values)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        _targets.Clear();
        Chromakey.Dispose();
    }
}

/// <summary>What a visual's drawer needs to know: the camera, the eye and where that eye is.</summary>
public readonly record struct WorldPass(Camera Camera, EyeView Eye, Vector3 EyePosition);
