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
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Console.Error.WriteLine(ex.Message);
            return 64;
        }

        var console = new ConsoleLogSink();
        using var window = DesktopWindow.TryOpen(options, text => console.Write(LogLevel.Warning, text), out var error);
        if (window is null)
        {
            Console.Error.WriteLine("App 360: " + error);
            return 2;
        }

        using var engine = CreateEngine(console);
        EmbeddedServer? backend;
        try
        {
            backend = EmbeddedServer.StartFor(engine);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("App 360: the embedded back end did not start: " + ex.Message);
            return 3;
        }
        using var _ = backend;
        window.Connect(engine);
        engine.Services.Set<IAddressOpener>(new AddressOpener(engine.Log));
        engine.Services.Set<ICredentialStore>(new SecretToolCredentials(engine.Log));
        LocationSetup.Register(engine, options);
        SceneCatalogue.RegisterAll(engine);
        WorldTestScene.Register(engine);
        VideoTestScene.Register(engine, options.Video);
        StartFirstScene(engine, options);
        return window.Run(engine, options);
    }

    private static Engine CreateEngine(ConsoleLogSink console)
    {
        var engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), LogSinks = [console] });
        engine.Log.AddSink(new FileLogSink(Path.Combine(engine.DataFolder, "app.log")));
        return engine;
    }

    private static void StartFirstScene(Engine engine, HostOptions options)
    {
        engine.Screen.HeadMounted = options.HeadMounted;
        if (options.CatalogueEntry is not null || options.Look is not null || options.FieldOfView is not null)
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
