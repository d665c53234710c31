using App360.Testing;
using System.Diagnostics;
using System.Globalization;
using AppContent;
using AppScenes;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The app in a real window of this test process, on an Xvfb display of its
/// own, with the embedded back end, driven frame by frame. Pointer and keys
/// come from xdotool through the X server, as a user's would; every wait is
/// on the app's state and bounded by a number of frames.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly DesktopWindow _window;
    private readonly EmbeddedServer? _backend;

    private readonly bool _ownsData;

    private WindowSession(VirtualDisplay display, DesktopWindow window, Engine engine, EmbeddedServer? backend, string dataFolder, bool ownsData)
    {
        _ownsData = ownsData;
        _display = display;
        _window = window;
        Engine = engine;
        _backend = backend;
        DataFolder = dataFolder;
    }

    public Engine Engine { get; }

    public MemoryLogSink Log { get; } = new();

    public string DataFolder { get; }

    /// <param name="register">Registers scenes beyond the app's build list (a test screen of the host).</param>
    /// <param name="dataFolder">The app's data folder, kept afterwards (a restart is a second session on it); a new one when null.</param>
    /// <param name="displayWidth">The virtual screen's width (a window smaller than it opens in its middle: use <see cref="ClickInWindow"/>).</param>
    public static WindowSession Start(string scene, Action<Engine>? register = null, string? dataFolder = null, int displayWidth = 540, int displayHeight = 960)
    {
        var display = VirtualDisplay.Start(displayWidth, displayHeight);
        NativeEnvironment.Set("DISPLAY", display.Name);
        var window = DesktopWindow.TryOpen(new WindowHostOptions(), _ => { }, out var error);
        if (window is null)
        {
            display.Dispose();
            throw new InvalidOperationException(error);
        }
        var ownsData = dataFolder is null;
        dataFolder ??= Directory.CreateTempSubdirectory("app360-session-").FullName;
        var engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), DataFolder = dataFolder });
        var session = new WindowSession(display, window, engine, EmbeddedServer.StartFor(engine), dataFolder, ownsData);
        engine.Log.AddSink(session.Log);
        window.Connect(engine);
        SceneCatalogue.RegisterAll(engine);
        register?.Invoke(engine);
        engine.Scenes.Load(scene);
        session.Frames(3);
        session.Xdotool("search", "--sync", "--onlyvisible", "--name", DesktopWindow.Title, "windowfocus", "--sync");
        return session;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _window.RunFrame(Engine);
        }
    }

    /// <summary>Runs frames until the condition holds; fails with the reason after <paramref name="maxFrames"/>.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 900)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            _window.RunFrame(Engine);
        }
        Assert.Fail($"Not reached in {maxFrames} frames: {what}\n" + string.Join('\n', Log.Entries.TakeLast(20)));
    }

    /// <summary>The frames each account step (<see cref="Register"/>, <see cref="LogIn"/>) may take before it fails.</summary>
    public const int AccountStepFrames = 900;

    /// <summary>
    /// Creates an account as a user does from the home's login: "Criar conta", name, e-mail, the
    /// password twice, "Cadastrar"; done when the login form is back.
    /// </summary>
    public void Register(string name, string email, string password)
    {
        var accounts = ProfileManager.instance!;
        Click(Engine.FindNamed<ButtonWidget>("CriarContaLink"));
        Fill(accounts.ui_name!, name);
        Fill(accounts.ui_email!, email);
        Fill(accounts.ui_password!, password);
        Fill(accounts.ui_passwordCheck!, password);
        Click(Engine.FindNamed<ButtonWidget>("CadastrarButton"));
        Until(() => UIManager.instance!.telaLogin!.ActiveSelf, "the login form after registering " + email, AccountStepFrames);
    }

    /// <summary>
    /// Logs in on the home's form: e-mail, password, "Lembrar meu e-mail" when asked, "Entrar";
    /// done when the profile is logged in.
    /// </summary>
    public void LogIn(string email, string password, bool remember = false)
    {
        var accounts = ProfileManager.instance!;
        Fill(accounts.login_email!, email);
        Fill(accounts.login_senha!, password);
        if (remember)
        {
            Click(Engine.FindNamed<ToggleWidget>("RememberToggle"));
        }
        Click(Engine.FindNamed<ButtonWidget>("EntrarButton"));
        Until(() => ProfileManager.instance?.profile.IsLoggedIn == true, "the login of " + email, AccountStepFrames);
    }

    /// <summary>A click at the centre of a widget: press, a short pause, release.</summary>
    public void Click(Component widget)
    {
        var centre = widget.SceneObject.GetComponent<WidgetRect>()!.ScreenRect.Centre;
        Xdotool("mousemove", At(centre.X), At(centre.Y), "mousedown", "1", "sleep", "0.12", "mouseup", "1");
        Frames(2);
    }

    /// <summary>Presses, moves in steps and releases, while the window keeps drawing frames.</summary>
    public void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to, int steps = 12)
    {
        Xdotool("mousemove", At(from.X), At(from.Y), "mousedown", "1", "sleep", "0.1");
        for (var i = 1; i <= steps; i++)
        {
            var p = System.Numerics.Vector2.Lerp(from, to, i / (float)steps);
            Xdotool("mousemove", At(p.X), At(p.Y), "sleep", "0.03");
        }
        Xdotool("sleep", "0.1", "mouseup", "1");
        Frames(2);
    }

    /// <summary>One more frame, read back before it is shown.</summary>
    public Picture Capture()
    {
        Picture? shot = null;
        _window.RunFrame(Engine, () => shot = ScreenCapture.Capture());
        return shot!;
    }

    /// <summary>Turns the mouse wheel over a widget: positive steps scroll down.</summary>
    public void Wheel(Component widget, int steps)
    {
        var centre = widget.SceneObject.GetComponent<WidgetRect>()!.ScreenRect.Centre;
        var button = steps > 0 ? "5" : "4";
        Xdotool("mousemove", At(centre.X), At(centre.Y), "click", "--repeat", Math.Abs(steps).ToString(CultureInfo.InvariantCulture), "--delay", "50", button);
        Frames(2);
    }

    /// <summary>Presses and releases a key (an X key name: "Escape", "Return").</summary>
    public void Key(string name)
    {
        Xdotool("keydown", name, "sleep", "0.12", "keyup", name);
        Frames(2);
    }

    /// <summary>Where the app's picture lies in the window.</summary>
    public PictureFit Picture => _window.PicturePlace;

    /// <summary>Resizes the window as a user would, and draws frames until the app's picture follows.</summary>
    public void ResizeWindow(int width, int height)
    {
        Xdotool("search", "--onlyvisible", "--name", DesktopWindow.Title, "windowsize", "--sync", "%@",
            width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        Until(() => Raylib_cs.Raylib.GetScreenWidth() == width && Raylib_cs.Raylib.GetScreenHeight() == height, $"the window at {width}x{height}", 120);
        Frames(2);
    }

    /// <summary>Asks the window for a size from outside, as a user dragging its corner would, without waiting for it.</summary>
    public void AskWindowSize(int width, int height)
    {
        Xdotool("search", "--onlyvisible", "--name", DesktopWindow.Title, "windowsize", "%@",
            width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        Frames(2);
    }

    /// <summary>A click at a point of the window wherever the window lies on the screen: press, a short pause, release.</summary>
    public void ClickInWindow(float x, float y)
    {
        var id = WindowId();
        Xdotool("mousemove", "--window", id, At(x), At(y), "mousedown", "1", "sleep", "0.12", "mouseup", "1");
        Frames(2);
    }

    /// <summary>The window's place on the virtual screen.</summary>
    public (int X, int Y) WindowPosition()
    {
        var at = Raylib_cs.Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y);
    }

    private string WindowId()
    {
        using var p = StartXdotool("search", "--onlyvisible", "--name", DesktopWindow.Title);
        var output = p.StandardOutput.ReadToEndAsync();
        Until(() => p.HasExited, "xdotool search", 600);
        return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim();
    }

    /// <summary>A click at a point of the window: press, a short pause, release.</summary>
    public void ClickAt(float x, float y)
    {
        Xdotool("mousemove", At(x), At(y), "mousedown", "1", "sleep", "0.12", "mouseup", "1");
        Frames(2);
    }

    public void Type(string text)
    {
        Xdotool("type", "--delay", "40", text);
        Frames(2);
    }

    /// <summary>Clicks the field and types into it.</summary>
    public void Fill(InputFieldWidget field, string text)
    {
        Click(field);
        Until(() => field.IsFocused, "focus on " + field.SceneObject.Name, 60);
        Type(text);
        Until(() => field.Text == text, $"'{text}' typed into {field.SceneObject.Name} (it holds '{field.Text}')", 120);
    }

    /// <summary>Clicks the field and deletes what it holds with the backspace key.</summary>
    public void Clear(InputFieldWidget field)
    {
        Click(field);
        Until(() => field.IsFocused, "focus on " + field.SceneObject.Name, 60);
        Xdotool("key", "--delay", "30", "End");
        Frames(2);
        for (var i = 0; i < 3 && field.Text.Length > 0; i++)
        {
            Xdotool("key", "--repeat", field.Text.Length.ToString(CultureInfo.InvariantCulture), "--delay", "30", "BackSpace");
            Frames(2);
        }
        Assert.Equal("", field.Text);
    }

    /// <summary>Draws one more frame and reads something from it once drawn, before it is shown (a capture).</summary>
    public T AfterDrawing<T>(Func<Engine, T> read)
    {
        T result = default!;
        _window.RunFrame(Engine, () => result = read(Engine));
        return result;
    }

    /// <summary>Draws one more frame and saves it as a PNG next to the test output.</summary>
    public string Screenshot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        var path = Path.Combine(folder, name + ".png");
        _window.RunFrame(Engine, () => DesktopWindow.SaveScreenshot(Engine, path));
        Assert.True(File.Exists(path), "screenshot not saved: " + path);
        return path;
    }

    /// <summary>
    /// Starts a click at the centre of a widget and returns at once, so the
    /// caller can watch the frames while the click happens; wait for the
    /// returned process (with <see cref="Until"/>) before the next input.
    /// </summary>
    public Process StartClick(Component widget)
    {
        var centre = widget.SceneObject.GetComponent<WidgetRect>()!.ScreenRect.Centre;
        return StartXdotool("mousemove", At(centre.X), At(centre.Y), "mousedown", "1", "sleep", "0.12", "mouseup", "1");
    }

    private Process StartXdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = _display.Name;
        info.Environment["LC_ALL"] = "C.UTF-8"; // xdotool reads the text to type in the locale's encoding
        return Process.Start(info)!;
    }

    /// <summary>Runs xdotool on the session's display while the window keeps drawing frames.</summary>
    private void Xdotool(params string[] args)
    {
        using var p = StartXdotool(args);
        var error = p.StandardError.ReadToEndAsync();
        Until(() => p.HasExited, "xdotool " + string.Join(' ', args), 1800);
        Assert.True(p.ExitCode == 0, "xdotool failed: " + error.Result);
    }

    private static string At(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _backend?.Dispose();
        Engine.Dispose();
        _window.Dispose();
        _display.Dispose();
        if (!_ownsData)
        {
            return;
        }
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
