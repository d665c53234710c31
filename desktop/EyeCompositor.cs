using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// Head-mounted viewing: the widgets are drawn once into a see-through
/// picture the size of one eye's share, laid out for it at the size they have
/// in one view, then shown in each eye's half over the world.
/// </summary>
internal sealed class EyeCompositor : IDisposable
{
    private readonly WidgetRenderer _renderer;
    private readonly List<WidgetItem> _items = new();
    private RenderTexture2D _canvas;

    public EyeCompositor(WidgetRenderer renderer) => _renderer = renderer;

    public void Draw(Engine engine, IReadOnlyList<EyeView> eyes)
    {
        // Nothing over the world (the viewer's controls hidden): no picture of the widgets to make and lay over each eye.
        if (WidgetTree.Collect(engine, _items).Count == 0)
        {
            return;
        }
        _items.Clear();
        // The widgets are laid out on one eye's share (see Canvas.ScaleFactor) and shown as they are in each eye.
        var widgets = engine.Screen.WidgetArea;
        var w = Math.Max(1, (int)widgets.Width);
        var h = Math.Max(1, (int)widgets.Height);
        var sw = engine.Screen.Width;
        var sh = engine.Screen.Height;
        if (_canvas.Id == 0 || _canvas.Texture.Width != w || _canvas.Texture.Height != h)
        {
            if (_canvas.Id != 0)
            {
                Raylib.UnloadRenderTexture(_canvas);
            }
            _canvas = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_canvas);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Into the see-through picture with premultiplied colour and a true coverage in
        // alpha, so half-transparent widgets keep their look when laid over the world.
        const int one = 1, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        _renderer.Draw(engine);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Drawn upright: the picture's rows come from the bottom, so the source is read upside down.
        var source = new Rectangle(0, 0, w, -h);
        foreach (var eye in eyes)
        {
            var area = new Rectangle(eye.Area.X * sw, eye.Area.Y * sh, eye.Area.Width * sw, eye.Area.Height * sh);
            var s = MathF.Min(area.Width / w, area.Height / h);
            var dest = new Rectangle(area.X + (area.Width - w * s) / 2, area.Y + (area.Height - h * s) / 2, w * s, h * s);
            Raylib.DrawTexturePro(_canvas.Texture, source, dest, System.Numerics.Vector2.Zero, 0, Color.White);
        }
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        if (_canvas.Id != 0)
        {
            Raylib.UnloadRenderTexture(_canvas);
        }
    }
}
