using AppScenes;
using Platform;

namespace Desktop;

/// <summary>
/// Starts the app in its window, one step after another: read the options,
/// open the window, create the engine, connect the two, register the build
/// list, load the first scene, run.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "track")
        {
            return Tracking.TrackCommand.Run(args[1..], Console.Out, Console.Error);
        }
        WindowHostOptions options;
        try
        {
            options = WindowHostOptions.Parse(args);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine(ex.Message);
            return 64;
        }
        if (options.Help)
        {
            Console.Out.Write(HelpText.Text());
            return 0;
        }

        // A display that does not answer would crash the window library: one line, before anything starts.
        if (DisplayCheck.Problem() is { } display)
        {
            Console.Error.WriteLine("App 360: " + display);
            return 2;
        }

        // The console shows what needs a look; app.log in the data folder keeps every line.
        var console = new ConsoleLogSink(minimum: ConsoleLevel(Environment.GetEnvironmentVariable("APP360_CONSOLE")));
        var phases = new LaunchPhases();
        phases.Mark("main");
        // The splash is on the screen while the sound device, the engine, the back end and the first scene are made.
        using var window = DesktopWindow.TryOpen(options, text => console.Write(LogLevel.Warning, text), out var error,
            StartsAtSplash(options) ? SplashScene.Look : null, text => console.Write(LogLevel.Info, text));
        if (window is null)
        {
            Console.Error.WriteLine("App 360: " + error);
            return 2;
        }
        if (window.FirstShownAfter is { } splashShown)
        {
            phases.Mark("splash", splashShown);
        }
        phases.Mark("window and sound");

        using var engine = CreateEngine(console);
        if (window.FirstShownAfter is { } shownAt)
        {
            engine.State<Presentation.SplashShown>().SecondsBeforeEngine = (phases.Now - shownAt) / 1000;
        }
        phases.Mark("engine");
        // The back end starts while the splash shows; it is needed only once
        // the first scene hands over to the next one.
        var starting = EmbeddedServer.Begin(engine);
        phases.Mark("server begun");
        EmbeddedServer? backend = null;
        var failed = false;
        bool BackendUp()
        {
            try
            {
                backend = starting.Finish();
                return true;
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
            {
                Console.Error.WriteLine("App 360: the embedded back end did not start: " + ex.Message);
                failed = true;
                engine.Stop();
                return false;
            }
        }
        var frameCount = FrameCountReport.FromEnvironment();
        void BeforeEachFrame()
        {
            frameCount?.Count(window.FramesDrawn);
            if (window.FramesDrawn == 1 && phases is { } launched)
            {
                launched.Mark("engine frame", window.EngineFrameShownAfter);
                engine.Log.Info("Launch phases: " + launched.Describe());
                phases = null;
            }
            // Ready, or a scene that may talk to it is about to be built (any but the splash's
            // own first load): then the frame waits for the server.
            var splash = SplashName(engine);
            var startsAtSplash = options.StartScene is null || options.StartScene == splash;
            var handOver = engine.Scenes.PendingCount > 0 && (!startsAtSplash || engine.Scenes.Active.Name == splash);
            if (!failed && backend is null && (starting.IsReady || handOver))
            {
                BackendUp();
            }
        }
        window.Connect(engine);
        engine.Services.Set<IAddressOpener>(new AddressOpener(engine.Log));
        engine.Services.Set<ICredentialStore>(new SecretToolCredentials(engine.Log));
        engine.Services.Set<IMarkerTrackerFactory>(new Tracking.MarkerTrackerFactory(Tracking.MarkerTrackerFactory.FeatureFolderIn(engine.DataFolder)));
        LocationSetup.Register(engine, options);
        CameraSetup.Register(engine, options);
        SceneCatalogue.RegisterAll(engine);
        WorldTestScene.Register(engine);
        VideoTestScene.Register(engine, options.Video);
        // Opening the viewer on a catalogue entry asks the content server for the catalogue at once.
        if (WantsViewer(options) && !BackendUp())
        {
            return 3;
        }
        phases.Mark("scenes registered");
        StartFirstScene(engine, options);
        try
        {
            var code = window.Run(engine, options, BeforeEachFrame);
            return failed ? 3 : code;
        }
        finally
        {
            if (backend is null && !failed)
            {
                try
                {
                    backend = starting.Finish(); // started after all: stopped cleanly below
                }
                catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
                {
                }
            }
            backend?.Dispose();
        }
    }

    /// <summary>
    /// The lowest level the console shows: warnings unless APP360_CONSOLE names another ("info" for
    /// tools that watch the start-up lines, "debug" for everything).
    /// </summary>
    internal static LogLevel ConsoleLevel(string? setting) =>
        Enum.TryParse<LogLevel>(setting, ignoreCase: true, out var level) && Enum.IsDefined(level) ? level : LogLevel.Warning;

    /// <summary>Whether the run opens on the splash: no other scene asked for, no viewer, one picture for both eyes.</summary>
    private static bool StartsAtSplash(WindowHostOptions options) =>
        (options.StartScene is null || options.StartScene == SplashScene.Name) && !WantsViewer(options) && !options.HeadMounted;

    private static string SplashName(Engine engine) => engine.Scenes.BuildList.Count > 0 ? engine.Scenes.BuildList[0].Name : "";

    private static Engine CreateEngine(ConsoleLogSink console)
    {
        // app.log opens with the engine, before the preferences are read: a file set aside is said there.
        return new Engine(new EngineOptions { Clock = new StopwatchClock(), LogSinks = [console], LogFileName = "app.log" });
    }

    private static bool WantsViewer(WindowHostOptions options) =>
        options.CatalogueEntry is not null || options.Look is not null || options.FieldOfView is not null;

    private static void StartFirstScene(Engine engine, WindowHostOptions options)
    {
        engine.Screen.HeadMounted = options.HeadMounted;
        if (WantsViewer(options))
        {
            var (yaw, pitch) = options.Look ?? (0f, 0f);
            if (AppContent.ViewerStart.Begin(engine, options.CatalogueEntry, yaw, pitch, options.FieldOfView))
            {
                return; // the viewer opens once the catalogue is in
            }
        }
        if (options.StartScene is { } name)
        {
            engine.Scenes.Load(name);
        }
        else
        {
            engine.Scenes.Load(0);
        }
    }
}
