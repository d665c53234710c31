using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// Keeps the app's picture in its own proportions inside a window resized to
/// others: the engine's screen is the picture's place in the window, the
/// pointer is read relative to it, and the frame, drawn at the window's top
/// left, is moved to that place between plain bars once drawn.
/// </summary>
internal sealed class Letterbox : IDisposable
{
    // The picture's proportions (width over height): the window's when opened or turned by the app.
    private double _aspect;
    private PictureFit _fit;
    private RenderTexture2D _picture;

    /// <summary>Where the app's picture lies in the window.</summary>
    public PictureFit Place => _fit;

    /// <summary>Takes the window's proportions as the picture's and follows the app turning the screen.</summary>
    public void Connect(Engine engine)
    {
        _aspect = (double)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetScreenHeight());
        Fit(engine);
        engine.Screen.OrientationChanged += _ =>
        {
            _aspect = (double)engine.Screen.Width / Math.Max(1, engine.Screen.Height);
            // Turned, the window keeps its size if the monitor holds it, else the largest that fits, in proportion.
            var (mw, mh) = Monitor();
            var (w, h) = WindowLimits.FitInside(engine.Screen.Width, engine.Screen.Height, mw, mh);
            var minimum = WindowLimits.Minimum(w > h, mw, mh);
            Raylib.SetWindowMinSize(minimum.Width, minimum.Height);
            Raylib.SetWindowSize(w, h);
            _asked = (w, h);
            _askedFrames = 0;
            engine.Screen.SetSize(w, h);
            KeepOnScreen(w, h);
        };
    }

    // The size last asked of the window: it shows in the window's own size a few events later
    // (given up after a second, should the window manager refuse it).
    private (int Width, int Height)? _asked;
    private int _askedFrames;

    private static (int Width, int Height) Monitor()
    {
        var monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The engine's screen becomes the picture's place in the window, and the pointer is read relative to it.</summary>
    public void Fit(Engine engine)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (_asked is { } asked)
        {
            if ((width, height) == asked || ++_askedFrames > 60)
            {
                _asked = null;
                _askedFrames = 0;
            }
            else
            {
                (width, height) = asked;
            }
        }
        else
        {
            // A window manager keeps the minimum; without one (or when resized from outside) the window is put back to it.
            var (mw, mh) = Monitor();
            var least = WindowLimits.AtLeast(width, height, WindowLimits.Minimum(_aspect > 1, mw, mh));
            if (least != (width, height))
            {
                Raylib.SetWindowSize(least.Width, least.Height);
                _asked = least;
                _askedFrames = 0;
                (width, height) = least;
            }
        }
        _fit = PictureFit.In(width, height, _aspect);
        engine.Screen.SetSize(_fit.Width, _fit.Height);
        Raylib.SetMouseOffset(-_fit.X, -_fit.Y);
    }

    /// <summary>Moves the frame drawn at the top left into the middle of the window, between plain bars.</summary>
    public void Centre()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (!_fit.HasBars(width, height))
        {
            return;
        }
        if (_picture.Id == 0 || _picture.Texture.Width != _fit.Width || _picture.Texture.Height != _fit.Height)
        {
            if (_picture.Id != 0)
            {
                Raylib.UnloadRenderTexture(_picture);
            }
            _picture = Raylib.LoadRenderTexture(_fit.Width, _fit.Height);
        }
        const uint readFramebuffer = 0x8CA8, drawFramebuffer = 0x8CA9, anyFramebuffer = 0x8D40;
        const int colourBits = 0x4000;
        Rlgl.DrawRenderBatchActive();
        // OpenGL counts rows from the bottom: the top-left picture spans rows height - h to height. Corners, not sizes.
        Rlgl.BindFramebuffer(readFramebuffer, 0);
        Rlgl.BindFramebuffer(drawFramebuffer, _picture.Id);
        var copied = GlBlit.Copy(0, height - _fit.Height, _fit.Width, height, 0, 0, _fit.Width, _fit.Height, colourBits);
        Rlgl.BindFramebuffer(anyFramebuffer, 0);
        if (!copied)
        {
            return; // the picture stays at the top left: still in proportion
        }
        Raylib.ClearBackground(Color.Black);
        // The picture's rows come from the bottom: read upside down to draw it upright.
        Raylib.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, _fit.Width, -_fit.Height),
            new Rectangle(_fit.X, _fit.Y, _fit.Width, _fit.Height), System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A window turned on its side (two-eye viewing) is moved back inside its monitor where it would stick out.</summary>
    private static void KeepOnScreen(int width, int height)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (mw <= 0 || mh <= 0)
        {
            return;
        }
        var at = Raylib.GetWindowPosition();
        var x = (int)Math.Clamp(at.X, 0, Math.Max(0, mw - width));
        var y = (int)Math.Clamp(at.Y, 0, Math.Max(0, mh - height));
        if (x != (int)at.X || y != (int)at.Y)
        {
            Raylib.SetWindowPosition(x, y);
        }
    }

    public void Dispose()
    {
        if (_picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_picture);
        }
    }
}
