using AppScenes;
using Raylib_cs;
using Platform;

namespace Desktop;

/// <summary>
/// The portrait window (540 × 960 by default, resizable) that runs an engine
/// at 60 frames per second: it reports its size, feeds the input, draws the
/// widgets and follows orientation changes by swapping its sides. Resized
/// to other proportions, it keeps the picture's own, centred between bars.
/// Opening (<see cref="WindowOpening"/>), the bars (<see cref="Letterbox"/>),
/// pacing (<see cref="FramePacer"/>) and two-eye viewing
/// (<see cref="EyeCompositor"/>) are classes of their own; this one runs the
/// frame and decides whether it needs drawing.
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
    private readonly FramePacer _pacer = new(TargetFps);
    private readonly Letterbox _letterbox = new();
    private readonly EyeCompositor _eyes;
    private readonly List<FfmpegVideoDecoder> _videoDecoders = new();
    private RaylibAudioDevice? _audioDevice;

    private DesktopWindow(FontSet fonts, bool audio)
    {
        _fonts = fonts;
        _world = new WorldRenderer(_textures);
        _renderer = new WidgetRenderer(fonts, _textures, _world.Chromakey);
        _eyes = new EyeCompositor(_renderer);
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
        get => _pacer.IsOn;
        set => _pacer.IsOn = value;
    }

    /// <summary>Where the app's picture lies in the window (all of it, unless resized to other proportions).</summary>
    public PictureFit PicturePlace => _letterbox.Place;

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Milliseconds from the process's start to the first picture shown (the splash's, or the engine's first frame).</summary>
    public double? FirstShownAfter { get; private set; }

    /// <summary>Milliseconds from the process's start to the engine's first frame shown.</summary>
    public double? EngineFrameShownAfter { get; private set; }

    private static double SinceStart() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    private static string FirstFrameLine(string what, double ms) => $"{what} after {ms.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} ms";

    // The scenes whose first drawn frame was logged.
    private readonly HashSet<string> _scenesDrawn = new();

    /// <summary>
    /// Opens the window, or says why it cannot (no display, no GL, no font). With a
    /// <paramref name="splash"/>, its picture is shown as soon as the fonts are there, before any
    /// engine exists, and logged as the first frame through <paramref name="info"/> (the engine's
    /// log does not exist yet).
    /// </summary>
    public static DesktopWindow? TryOpen(WindowHostOptions options, Action<string> warn, out string? error, SplashLook? splash = null, Action<string>? info = null)
    {
        double? shown = null;
        Action<FontSet>? first = splash is null ? null : fonts =>
        {
            SplashPicture.Show(fonts, splash);
            shown = SinceStart();
            info?.Invoke(FirstFrameLine("First frame", shown.Value));
        };
        return WindowOpening.TryOpen(options, warn, out error, first) is { } opened
            ? new DesktopWindow(opened.Fonts, opened.Audio) { FirstShownAfter = shown }
            : null;
    }

    /// <summary>Lets the engine reach the window: screen capture (with the picture codec) and orientation.</summary>
    public void Connect(Engine engine)
    {
        _letterbox.Connect(engine);
        engine.Services.Set<IScreenCapture>(new ScreenCapture(EnsurePainted));
        engine.Services.Set<IPictureCodec>(new SkiaPictureCodec());
        var videoDecoder = new FfmpegVideoDecoder(() => engine.Services.Find<MediaTrust>(), () => !Paced, () => engine.Screen.Width * engine.Screen.Height);
        _videoDecoders.Add(videoDecoder);
        engine.Services.Set<IVideoDecoder>(videoDecoder);
        engine.Services.Set<ISoundDecoder>(new FfmpegSoundDecoder());
        if (_audio)
        {
            _audioDevice ??= new RaylibAudioDevice();
            engine.Services.Set<IAudioDevice>(_audioDevice);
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
        _letterbox.Fit(engine);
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
            var shown = SinceStart();
            EngineFrameShownAfter = shown;
            // After the splash's picture, this is the engine's first frame over it.
            engine.Log.Info(FirstFrameLine(FirstShownAfter is null ? "First frame" : "First engine frame", shown));
            FirstShownAfter ??= shown;
        }
        if (_painted && engine.Scenes.Active is { } active && _scenesDrawn.Add(active.Name))
        {
            engine.Log.Info(FirstFrameLine($"Scene {active.Name} first drawn", SinceStart()));
        }
        _pacer.WaitForNextFrame();
    }

    // The engine's drawing step of every frame: one delegate made once, reading the frame's engine
    // from a field, where a lambda over the arguments would cost two allocations a frame.
    private Action? _drawStep;
    private bool _capturing;

    private void DrawStep()
    {
        var engine = _painting!;
        // A paced window shows an unchanged frame again instead of drawing it again.
        var signature = _pacer.IsOn && !_capturing ? FrameSignature.Of(engine) : null;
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

    /// <summary>Frames actually drawn (a paced, unchanged frame is shown again, not drawn).</summary>
    public long FramesPainted { get; private set; }

    private void Paint(Engine engine)
    {
        Raylib.BeginDrawing();
        DrawFrame(engine);
        _letterbox.Centre();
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
        _eyes.Draw(engine, eyes);
    }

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
        _eyes.Dispose();
        _letterbox.Dispose();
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
