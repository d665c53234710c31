/*
 * Runs the app as a process of its own on a virtual X display, sends it clicks and keys through
 * xdotool, and judges it by its output, its exit code and the PNG it saves. A headless build of
 * the same scene first gives the rectangles, which serve both as click targets and as the areas
 * examined in the picture. Input has to fall between the "Window open" line and the end of the
 * app's frames, and the picture is read only after the process has exited.
 */
using App360.Testing;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using AppScenes;
using Platform;
using Presentation;
using Raylib_cs;

namespace Desktop.Tests;

public class WindowTests
{
    [XvfbFact]
    public void The_window_takes_a_real_click_and_typed_text_and_draws_the_result()
    {
        // Where the home screen puts its widgets at the window's size, from the same scene built headless.
        ScreenRect createLink, nameField, registerButton, feedback;
        // Only the rectangles outlive this host, which is disposed before the real app starts.
        using (var host = new HeadlessHost())
        {
            SceneCatalogue.RegisterAll(host.Engine);
            host.Engine.Scenes.Load(MainScene.Name);
            host.Step();
            ScreenRect RectOf(string name) => host.Engine.FindObject(name, includeInactive: true)!.GetComponent<WidgetRect>()!.ScreenRect;
            createLink = RectOf("CriarContaLink");
            // The link is measured on the home screen as loaded, the form's widgets with their
            // panel switched on, as the click on the link leaves it in the real window.
            host.Engine.FindObject("TelaRegistro", includeInactive: true)!.SetActive(true);
            (nameField, registerButton, feedback) = (RectOf("CadastroNome"), RectOf("CadastrarButton"), RectOf("CadastroFeedback"));
        }

        // The mouse positions sent below count from the screen's corner, not the window's, so the
        // widget rectangles fit unchanged only while the window fills this screen.
        using var display = VirtualDisplay.Start(540, 960);
        var dataFolder = Directory.CreateTempSubdirectory("app360-window-").FullName;
        var screenshot = Path.Combine(dataFolder, "screen.png");
        // The two output handlers add lines on other threads while this thread searches them,
        // hence a concurrent queue.
        var output = new ConcurrentQueue<string>();
        var app = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The app ends by itself after 420 frames, so the input must fit in them: its sleeps come
        // to 1.05 s, and five letters at 60 ms add about 0.3 s.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Desktop.dll"), "--scene", MainScene.Name, "--frames", "420", "--screenshot", screenshot })
        {
            app.ArgumentList.Add(a);
        }
        app.Environment["DISPLAY"] = display.Name;
        app.Environment["APP360_DATA"] = dataFolder;
        app.Environment["APP360_CONSOLE"] = "info"; // the start-up and refusal lines, read below
        using var process = Process.Start(app)!;
        // A null line marks the end of the stream and is not output.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) { output.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // An early exit also ends the wait, so a failed start is reported at once with its
            // output instead of after a minute.
            Assert.True(SpinWait.SpinUntil(() => output.Any(l => l.Contains("Window open")) || process.HasExited, TimeSpan.FromSeconds(60)),
                "the window did not open: " + string.Join('\n', output));
            Assert.False(process.HasExited, string.Join('\n', output));

            // A click is a press, a short pause and a release: a press and release inside one frame would be missed.
            Xdotool(display.Name, "search", "--sync", "--onlyvisible", "--name", DesktopWindow.Title, "windowfocus", "--sync");
            // The 0.3 s pauses give the app frames in which to show the form and focus the field
            // before the next input arrives.
            Xdotool(display.Name,
                "mousemove", At(createLink.Centre.X), At(createLink.Centre.Y), "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3",
                "mousemove", At(nameField.Centre.X), At(nameField.Centre.Y), "mousedown", "1", "sleep", "0.15", "mouseup", "1", "sleep", "0.3",
                "type", "--delay", "60", "Joana");
            // "type" takes every argument after it as text, so the button click is a command of its own.
            Xdotool(display.Name,
                "mousemove", At(registerButton.Centre.X), At(registerButton.Centre.Y), "mousedown", "1", "sleep", "0.15", "mouseup", "1");

            Assert.True(process.WaitForExit(60_000), "the app did not stop after its frames");
        }
        finally
        {
            // Reached with the app still running only when a step above failed; otherwise it would
            // outlive the test.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        var lines = string.Join('\n', output);
        Assert.Equal(0, process.ExitCode);
        // Without e-mail and password the registration is refused before anything is sent, and says so on screen.
        Assert.True(lines.Contains("Window open", StringComparison.Ordinal), lines);
        Assert.False(lines.Contains("</color>insert", StringComparison.Ordinal), lines);
        Assert.True(File.Exists(screenshot), lines);
        // Raylib loads an image into ordinary memory, so this process needs no window for it, but
        // the memory is unmanaged and must be released by hand.
        var image = Raylib.LoadImage(screenshot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            // The refusal is drawn in the error colour where the feedback line is.
            Assert.True(CountNear(image, feedback, UiColours.Error) > 30, "no refusal drawn in the feedback line");
            // The typed name is drawn in the field as dark, smoothed glyphs.
            Assert.True(CountDark(image, nameField) > 20, "no typed text drawn in the field");
        }
        finally
        {
            Raylib.UnloadImage(image);
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>
    /// Whole pixels, with halves rounded to the even number: 270.5 gives "270" and 271.5 gives
    /// "272".
    /// </summary>
    private static string At(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns only when xdotool has ended, so successive calls reach the app in order. Each
    /// argument is passed separately, without a shell, and needs no quoting.
    /// </summary>
    private static void Xdotool(string display, params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["DISPLAY"] = display;
        info.Environment["LC_ALL"] = "C.UTF-8"; // xdotool reads the text to type in the locale's encoding
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "xdotool hung");
        Assert.True(p.ExitCode == 0, "xdotool failed: " + err);
    }

    /// <summary>
    /// Counts pixels whose channel mean, in whole numbers, is below 140: (139, 139, 141) gives 139
    /// and counts, (139, 140, 141) gives 140 and does not. Edges are cut to whole pixels with right
    /// and bottom left out, so X 10.6 to 20.4 covers columns 10 to 19. The area must lie inside the
    /// image.
    /// </summary>
    private static int CountDark(Image image, ScreenRect area)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.X; x < (int)area.Right; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if ((c.R + c.G + c.B) / 3 < 140)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// The wanted colour's channels run from 0 to 1 and are scaled to the image's 0 to 255. All
    /// three must be less than 40 away: 0.5 becomes 127.5 and accepts 88 to 167, which leaves room
    /// for smoothed glyph edges.
    /// </summary>
    private static int CountNear(Image image, ScreenRect area, Colour colour)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.X; x < (int)area.Right; x++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (Math.Abs(c.R - colour.R * 255) < 40 && Math.Abs(c.G - colour.G * 255) < 40 && Math.Abs(c.B - colour.B * 255) < 40)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
