using App360.Testing;
using AppContent;
using AppScenes;
using Connectivity;
using Platform;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>Sizes and layout measured from the real window's pixels.</summary>
public sealed class LayoutWindowTests
{
    private static (byte R, byte G, byte B) At(Picture p, int x, int y)
    {
        var i = (y * p.Width + x) * 4;
        return (p.Rgba![i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    private static bool Ink(Picture p, int x, int y)
    {
        var (r, g, b) = At(p, x, y);
        return r < 90 && g < 90 && b < 90; // the heading's text (#1C1F24) on the light background
    }

    private static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int within = 24) =>
        Math.Abs(a.R - b.R) <= within && Math.Abs(a.G - b.G) <= within && Math.Abs(a.B - b.B) <= within;

    [XvfbTheory]
    [InlineData("Maria Aparecida dos Santos Oliveira Ferreira")]
    [InlineData("Maria Aparecida dos Santos Oliveira Ferreira de Albuquerque Cavalcanti Bezerra de Menezes Junior")]
    public void A_long_name_greets_on_one_line_cut_with_an_ellipsis_over_nothing_below(string name)
    {
        using var s = WindowSession.Start(MainScene.Name);
        s.Until(() => UIManager.instance?.telaLogin is { ActiveSelf: true }, "the home's login");
        var email = "longo" + Guid.NewGuid().ToString("N")[..8] + "@teste.app360";
        s.Register(name, email, "Se#gredo123");
        s.LogIn(email, "Se#gredo123");
        var screen = s.Engine.Find<HomeScreen>()!;
        s.Until(() => screen.greeting!.Text.Contains(name, StringComparison.Ordinal), "the greeting");
        s.Frames(60 * 7); // the welcome sign at the top has gone

        var shot = s.Capture();
        s.Screenshot("layout-greeting-" + name.Length);
        var heading = screen.greeting!.Rect.ScreenRect;
        var below = s.Engine.FindNamed<TextWidget>("Instrucoes").Rect.ScreenRect;
        int left = (int)heading.X, right = (int)(heading.X + heading.Width), top = (int)heading.Y, bottom = (int)(heading.Y + heading.Height);

        // Between the heading and the line under it no dark letter: the name did not wrap.
        var spill = Enumerable.Range(bottom, Math.Max(0, (int)below.Y + 4 - bottom)).Sum(y => Enumerable.Range(0, shot.Width).Count(x => Ink(shot, x, y)));
        Assert.Equal(0, spill);
        // One line, cut: ink up to near the heading's right edge and never past it.
        var inkColumns = Enumerable.Range(0, shot.Width).Where(x => Enumerable.Range(top, bottom - top).Any(y => Ink(shot, x, y))).ToList();
        Assert.NotEmpty(inkColumns);
        Assert.InRange(inkColumns.Max(), right - 60, right);
        Assert.True(inkColumns.Min() >= left - 1);
    }

    [XvfbFact]
    public void The_home_video_keys_out_its_green_as_full_screen_does()
    {
        using var s = WindowSession.Start(MainScene.Name);
        s.Until(() => UIManager.instance?.VPlayer is { IsPlaying: true, Position: > 3.0 }, "the home clip past its title card", 60 * 30);

        var shot = s.Capture();
        s.Screenshot("layout-home-video-keyed");
        var area = s.Engine.FindNamed<RawImageWidget>("HomePicture").Rect.ScreenRect;
        var pixels = Enumerable.Range((int)area.Y + 2, (int)area.Height - 4)
            .SelectMany(y => Enumerable.Range((int)area.X + 2, (int)area.Width - 4).Select(x => At(shot, x, y))).ToList();
        // The demo clip's right third is pure key green: none of it reaches the screen.
        var green = pixels.Count(c => c.G > 180 && c.R < 90 && c.B < 90);
        Assert.True(green < pixels.Count / 200, $"{green} of {pixels.Count} pixels are key green");
        // And the clip itself shows: its blue presentation covers much of the frame.
        Assert.True(pixels.Count(c => c.B > 120 && c.B > c.R + 40) > pixels.Count / 3, "the clip does not show");
    }

    [XvfbFact]
    public void Two_eyes_fit_a_720_pixel_wide_screen_and_their_controls_read_at_one_view_size()
    {
        using var s = WindowSession.Start(ViewerScene.Name, displayWidth: 720, displayHeight: 1280);
        s.Engine.Screen.HeadMounted = true;
        s.Until(() => Raylib.GetScreenWidth() <= 720 && Raylib.GetScreenWidth() > Raylib.GetScreenHeight(), "the window turned inside the screen", 120);
        s.Frames(5);
        var (x, y) = s.WindowPosition();
        var (w, h) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Assert.True(x >= 0 && y >= 0 && x + w <= 720 && y + h <= 1280, $"the window {w}x{h} at {x},{y} leaves the 720x1280 screen");
        Assert.InRange(w / (double)h, 1.7, 1.8); // the landscape picture, in proportion

        s.ClickInWindow(w / 4f, h / 2f); // a tap shows the controls
        var shot = s.Capture();
        s.Screenshot("layout-two-eyes-720");
        Assert.Equal((w, h), (shot.Width, shot.Height));
        var play = s.Engine.FindNamed<ButtonWidget>("PlayPauseButton").GetComponent<WidgetRect>()!.ScreenRect;
        var time = s.Engine.FindNamed<TextWidget>("ViewerTime").Rect.ScreenRect;
        foreach (var eye in new[] { 0, w / 2 })
        {
            // The button's height: the run of its colour through a column inside its left edge.
            var column = eye + (int)play.X + 6;
            var middle = (int)(play.Y + play.Height / 2);
            var colour = At(shot, column, middle);
            int up = middle, down = middle;
            while (up > 0 && Near(At(shot, column, up - 1), colour)) up--;
            while (down < h - 1 && Near(At(shot, column, down + 1), colour)) down++;
            Assert.True(down - up + 1 >= 44, $"the play button is {down - up + 1} px high in the eye at {eye}");

            // The time's digits: rows of white ink, at least those of 14 px text.
            var rows = Enumerable.Range((int)time.Y, (int)time.Height).Count(r =>
                Enumerable.Range(eye + (int)time.X, (int)time.Width).Any(c => At(shot, c, r) is { R: > 170, G: > 170, B: > 170 }));
            Assert.True(rows >= 10, $"the time's digits are {rows} px high in the eye at {eye}");
        }
    }

    [XvfbFact]
    public void A_window_made_smaller_than_every_screen_needs_comes_back_to_the_minimum()
    {
        using var s = WindowSession.Start(MainScene.Name);
        s.Until(() => UIManager.instance?.telaLogin is { ActiveSelf: true }, "the home's login");

        s.AskWindowSize(200, 300);
        s.Until(() => Raylib.GetScreenWidth() >= WindowLimits.MinShortSide && Raylib.GetScreenHeight() >= WindowLimits.MinLongSide, "the window at its minimum", 180);
        s.Frames(5);

        var shot = s.Capture();
        s.Screenshot("layout-minimum");
        Assert.True(shot.Width >= WindowLimits.MinShortSide && shot.Height >= WindowLimits.MinLongSide, $"the picture is {shot.Width}x{shot.Height}");
        // The login button still takes a finger: its blue is at least 36 px high.
        var entrar = s.Engine.FindNamed<ButtonWidget>("EntrarButton").GetComponent<WidgetRect>()!.ScreenRect;
        var column = (int)entrar.X + 6;
        var rows = Enumerable.Range(0, shot.Height).Count(r => Near(At(shot, column, r), (0x15, 0x65, 0xC0), 30));
        Assert.True(rows >= 36, $"the login button is {rows} px high");
    }
}
