using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// The portrait window (540 × 960 by default, resizable) that runs an engine
/// at 60 frames per second: it reports its size, feeds the input, draws the
/// widgets and follows orientation changes by swapping its sides. Resized
/// to other proportions, it keeps the picture's own, centred between bars.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const string Title = "App 360";

    /// <summary>The frame rate the window holds while paced.</summary>
    public const int TargetFps = 60;

    private readonly FontSet _fonts;
    private readonly TextureCache _textures = new();
    private readonly WorldRenderer _world;
    private readonly WidgetRenderer _renderer;
    private readonly bool _audio;
    private bool _paced = true;
    private RenderTexture2D _eyeCanvas;
    private readonly List<FfmpegVideoDecoder> _videoDecoders = new();
    private RaylibAudioDevice? _audioDevice;

    // The picture's proportions (width over height): the window's when opened or turned by the app.
    private double _aspect;
    private PictureFit _fit;
    private RenderTexture2D _picture;

    private DesktopWindow(FontSet fonts, bool audio)
    {
        _fonts = fonts;
        _world = new WorldRenderer(_textures);
        _renderer = new WidgetRenderer(fonts, _textures, _world.Chromakey);
        _audio = audio;
    }

    /// <summary>Drawers of widget kinds: a new kind of widget registers its drawer here.</summary>
    public DrawerTable<WidgetItem> WidgetDrawers => _renderer.Widgets;

    /// <summary>Drawers of visual kinds: a new kind of visual registers its drawer here.</summary>
    public DrawerTable<WorldPass> VisualDrawers => _world.Visuals;

    /// <summary>Visuals drawn in the last frame, over every camera and eye.</summary>
    public int DrawnVisuals => _world.DrawnVisuals;

    /// <summary>
    /// Whether each frame waits for the next 60th of a second (the default).
    /// Off, frames follow one another at once, so a benchmark sees what a
    /// frame itself costs.
    /// </summary>
    public bool Paced
    {
        get => _paced;
        set
        {
            _paced = value;
        }
    }

    /// <summary>Where the app's picture lies in the window (all of it, unless resized to other proportions).</summary>
    public PictureFit PicturePlace => _fit;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Opens the window, or says why it cannot (no display, no GL, no font).</summary>
    public static DesktopWindow? TryOpen(WindowHostOptions options, Action<string> warn, out string? error)
    {
        error = null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "No display to open the window on (DISPLAY is not set). Run the app on a desktop, or under xvfb-run -s \"-screen 0 540x960x24\".";
            return null;
        }
        TextInputLocale.EnsureUtf8();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: it multiplies the cost of every frame (most of all on a
        // software-rendered desktop); rounded edges are smoothed by their own
        // pictures and text by its font's filtering instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The glyphs are drawn into their atlases while the window opens.
        var preparing = FontSet.Prepare();
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            preparing.Discard();
            error = $"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY")}' (no X server or no OpenGL there).";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key
        Raylib.SetWindowMinSize(270, 480);
        Raylib.SetTargetFPS(0); // the window paces its frames itself (frames it need not draw still wait)
        FontSet fonts;
        try
        {
            fonts = FontSet.Load(preparing, warn);
        }
        catch (Exception ex) when (ex is FileNotFoundException or InvalidDataException or IOException)
        {
            Raylib.CloseWindow();
            error = ex.Message;
            return null;
        }
        // Looking for a sound device prints a page of sound-library errors where there is none: one line of ours says it.
        SoundLibraryErrors.RouteAway();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audio = Raylib.IsAudioDeviceReady();
        if (!audio)
        {
            warn("No audio device; the app goes on without sound.");
        }
        return new DesktopWindow(fonts, audio);
    }

    /// <summary>Lets the engine reach the window: screen capture (with the picture codec) and orientation.</summary>
    public void Connect(Engine engine)
    {
        _aspect = (double)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetScreenHeight());
        FitPicture(engine);
        engine.Services.Set<IScreenCapture>(new ScreenCapture(EnsurePainted));
        engine.Services.Set<IPictureCodec>(new SkiaPictureCodec());
        var videoDecoder = new FfmpegVideoDecoder(() => engine.Services.Find<MediaTrust>());
        _videoDecoders.Add(videoDecoder);
        engine.Services.Set<IVideoDecoder>(videoDecoder);
        engine.Services.Set<ISoundDecoder>(new FfmpegSoundDecoder());
        if (_audio)
        {
            _audioDevice ??= new RaylibAudioDevice();
            engine.Services.Set<IAudioDevice>(_audioDevice);
        }
        engine.Screen.OrientationChanged += _ =>
        {
            _aspect = (double)engine.Screen.Width / Math.Max(1, engine.Screen.Height);
            Raylib.SetWindowSize(engine.Screen.Width, engine.Screen.Height);
            KeepOnScreen(engine.Screen.Width, engine.Screen.Height);
        };
    }

    /// <summary>
    /// The engine's screen becomes the picture's place in the window, and the
    /// pointer is read relative to it. The frame is drawn at the window's top
    /// left and moved to that place once drawn (<see cref="CentrePicture"/>).
    /// </summary>
    private void FitPicture(Engine engine)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _fit = PictureFit.In(width, height, _aspect);
        engine.Screen.SetSize(_fit.Width, _fit.Height);
        Raylib.SetMouseOffset(-_fit.X, -_fit.Y);
    }

    /// <summary>Moves the frame drawn at the top left into the middle of the window, between plain bars.</summary>
    private void CentrePicture()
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

    /// <summary>Runs frames until the window closes, the engine stops or the frame count is reached; returns the exit code.</summary>
    public int Run(Engine engine, WindowHostOptions options, Action? beforeEachFrame = null)
    {
        while (!Raylib.WindowShouldClose() && !engine.IsStopped)
        {
            beforeEachFrame?.Invoke();
            var last = options.Frames is { } n && FramesDrawn + 1 >= n;
            RunFrame(engine, last && options.ScreenshotPath is { } path ? () => SaveScreenshot(engine, path) : null);
            if (last)
            {
                break;
            }
        }
        return 0;
    }

    /// <summary>
    /// One frame: the window's size and input into the engine, the engine's
    /// frame, the widgets drawn, then <paramref name="beforeShow"/> (which
    /// may capture the drawn frame) and the frame shown. While
    /// <see cref="Paced"/>, waits for the next 60th of a second.
    /// </summary>
    public void RunFrame(Engine engine, Action? beforeShow = null)
    {
        FitPicture(engine);
        InputMapper.Feed(engine.Input);
        _painting = engine;
        _painted = false;
        _capturing = beforeShow is not null;
        engine.RunFrame(_drawStep ??= DrawStep);
        FramesDrawn++;
        if (FramesDrawn == 3)
        {
            // By now the first scene is built and on the screen.
            engine.Log.Info($"Window open: {engine.Screen.Width}x{engine.Screen.Height}");
        }
        if (beforeShow is not null)
        {
            EnsurePainted();
            beforeShow();
        }
        if (_painted)
        {
            Raylib.EndDrawing();
        }
        else
        {
            Raylib.PollInputEvents();
        }
        _painting = null;
        if (FramesDrawn == 1)
        {
            var started = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            engine.Log.Info($"First frame after {started.TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} ms");
        }
        ReportFrameCount();
        WaitForNextFrame();
    }

    // For the idle benchmark: where to write "seconds frames" once a second (unset: nowhere).
    private readonly string? _frameCountFile = Environment.GetEnvironmentVariable("APP360_FRAME_COUNT_DIR") is { Length: > 0 } dir
        ? Path.Combine(dir, $"frames-{Environment.ProcessId}")
        : null;
    private double _lastCountReport;

    private void ReportFrameCount()
    {
        var now = _pace.Elapsed.TotalSeconds;
        if (_frameCountFile is null || now - _lastCountReport < 1)
        {
            return;
        }
        _lastCountReport = now;
        File.WriteAllText(_frameCountFile, $"{now.ToString("R", System.Globalization.CultureInfo.InvariantCulture)} {FramesDrawn}");
    }

    // The engine's drawing step of every frame: one delegate made once, reading the frame's engine
    // from a field, where a lambda over the arguments would cost two allocations a frame.
    private Action? _drawStep;
    private bool _capturing;

    private void DrawStep()
    {
        var engine = _painting!;
        // A paced window shows an unchanged frame again instead of drawing it again.
        var signature = _paced && !_capturing ? FrameSignature.Of(engine) : null;
        if (signature is { } sig && sig == _lastSignature && _framesSincePainted < RepaintEvery)
        {
            _framesSincePainted++;
            return;
        }
        _lastSignature = signature;
        Paint(engine);
    }

    /// <summary>Frames in a row an unchanged screen may go without being drawn (so an uncovered window is repainted soon).</summary>
    private const int RepaintEvery = 30;

    private Engine? _painting;
    private bool _painted;
    private long? _lastSignature;
    private int _framesSincePainted;
    private readonly System.Diagnostics.Stopwatch _pace = System.Diagnostics.Stopwatch.StartNew();
    private double _lastFrameEnd;

    /// <summary>Frames actually drawn (a paced, unchanged frame is shown again, not drawn).</summary>
    public long FramesPainted { get; private set; }

    private void Paint(Engine engine)
    {
        Raylib.BeginDrawing();
        DrawFrame(engine);
        CentrePicture();
        _painted = true;
        _framesSincePainted = 0;
        FramesPainted++;
    }

    /// <summary>Draws the current frame if this frame skipped drawing, so it can be read back (screen capture).</summary>
    private void EnsurePainted()
    {
        if (!_painted && _painting is { } engine)
        {
            _lastSignature = null;
            Paint(engine);
        }
    }

    private void WaitForNextFrame()
    {
        if (!_paced)
        {
            return;
        }
        // A 60th of a second after the end of the last frame, with no catching up
        // after a slow one: a burst of quick frames would hold game time back.
        var now = _pace.Elapsed.TotalSeconds;
        var due = _lastFrameEnd + 1.0 / TargetFps;
        if (due > now)
        {
            Raylib.WaitTime(due - now);
        }
        _lastFrameEnd = Math.Max(now, due);
    }

    /// <summary>
    /// The background, then the world (each camera in order), then the
    /// canvases on top: once over the whole screen, or once per eye in
    /// head-mounted viewing (drawn once into a picture the size of the
    /// screen, shown fitted into each eye's half).
    /// </summary>
    private void DrawFrame(Engine engine)
    {
        Raylib.ClearBackground(ToColor(WidgetLook.For(engine).Background));
        _world.Draw(engine);
        var eyes = engine.Screen.Eyes;
        if (eyes.Count == 1)
        {
            _renderer.Draw(engine);
            return;
        }
        // Nothing over the world (the viewer's controls hidden): no picture of the widgets to make and lay over each eye.
        if (WidgetTree.Collect(engine, _eyeItems).Count == 0)
        {
            return;
        }
        _eyeItems.Clear();
        var w = engine.Screen.Width;
        var h = engine.Screen.Height;
        if (_eyeCanvas.Id == 0 || _eyeCanvas.Texture.Width != w || _eyeCanvas.Texture.Height != h)
        {
            if (_eyeCanvas.Id != 0)
            {
                Raylib.UnloadRenderTexture(_eyeCanvas);
            }
            _eyeCanvas = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_eyeCanvas.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_eyeCanvas);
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
            var area = new Rectangle(eye.Area.X * w, eye.Area.Y * h, eye.Area.Width * w, eye.Area.Height * h);
            var s = MathF.Min(area.Width / w, area.Height / h);
            var dest = new Rectangle(area.X + (area.Width - w * s) / 2, area.Y + (area.Height - h * s) / 2, w * s, h * s);
            Raylib.DrawTexturePro(_eyeCanvas.Texture, source, dest, System.Numerics.Vector2.Zero, 0, Color.White);
        }
        Raylib.EndBlendMode();
    }

    private readonly List<WidgetItem> _eyeItems = new();

    private static Color ToColor(Colour c) => Desktop.VisualDrawers.ToColor(c);

    /// <summary>Writes the frame drawn so far to a PNG file and logs the outcome.</summary>
    public static void SaveScreenshot(Engine engine, string path)
    {
        var saved = ScreenCapture.SavePng(ScreenCapture.Capture(), path);
        engine.Log.Info(saved ? $"Screenshot saved: {path}" : $"Screenshot not saved: {path}");
    }

    public void Dispose()
    {
        // Decoding processes end with the window, not whenever the runtime exits.
        foreach (var decoder in _videoDecoders)
        {
            decoder.Dispose();
        }
        _audioDevice?.Dispose();
        if (_eyeCanvas.Id != 0)
        {
            Raylib.UnloadRenderTexture(_eyeCanvas);
        }
        if (_picture.Id != 0)
        {
            Raylib.UnloadRenderTexture(_picture);
        }
        _world.Dispose();
        _renderer.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (_audio)
        {
            AudioShutdown.Run("the audio device", Raylib.CloseAudioDevice, AudioShutdown.Limit / 2, Console.Error.WriteLine);
        }
        Raylib.CloseWindow();
    }
}
