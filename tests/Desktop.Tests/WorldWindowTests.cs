using App360.Testing;
using System.Numerics;
using Platform;

namespace Desktop.Tests;

/// <summary>The world layer in the real window: the test scene's visuals under its canvas, and head-mounted viewing.</summary>
public class WorldWindowTests
{
    private sealed class Session : IDisposable
    {
        private readonly VirtualDisplay _display;
        private readonly DesktopWindow _window;
        private readonly string _folder;

        public Session()
        {
            _display = VirtualDisplay.Start(960, 960);
            NativeEnvironment.Set("DISPLAY", _display.Name);
            _window = DesktopWindow.TryOpen(new WindowHostOptions(), _ => { }, out var error) ?? throw new InvalidOperationException(error);
            _folder = Directory.CreateTempSubdirectory("app360-world-").FullName;
            Engine = new Engine(new EngineOptions { Clock = new StopwatchClock(), DataFolder = _folder, LogSinks = [Log] });
            _window.Connect(Engine);
            WorldTestScene.Register(Engine);
            Engine.Scenes.Load(WorldTestScene.Name);
        }

        public Engine Engine { get; }

        public MemoryLogSink Log { get; } = new();

        public DesktopWindow Window => _window;

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                _window.RunFrame(Engine);
            }
        }

        /// <summary>One more frame, read back before it is shown.</summary>
        public Picture Capture()
        {
            Picture? shot = null;
            _window.RunFrame(Engine, () => shot = ScreenCapture.Capture());
            return shot!;
        }

        public void Dispose()
        {
            Engine.Dispose();
            _window.Dispose();
            _display.Dispose();
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static Colour Pixel(Picture p, float x, float y)
    {
        var i = ((int)y * p.Width + (int)x) * 4;
        return Colour.FromBytes(p.Rgba![i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    private static bool Near(Colour a, Colour b, float tolerance = 0.08f) =>
        MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;

    private static int CountNear(Picture p, ScreenRect area, Colour colour)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)area.Bottom; y++)
        {
            for (var x = (int)area.X; x < (int)area.Right; x++)
            {
                n += Near(Pixel(p, x, y), colour, 0.12f) ? 1 : 0;
            }
        }
        return n;
    }

    [XvfbFact]
    public void The_world_is_drawn_by_the_camera_where_it_projects_under_the_canvas_and_a_camera_picture_shows_in_a_raw_image()
    {
        using var s = new Session();
        s.Frames(5);
        var shot = s.Capture();
        var camera = Camera.Main(s.Engine)!;

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(s.Window.DrawnVisuals >= 5, $"{s.Window.DrawnVisuals} visuals drawn");
        // The cube's checker lies around the point where the camera projects its centre.
        var cube = camera.WorldToScreen(s.Engine.FindObject("Cube")!.Transform.Position);
        Assert.True(CountNear(shot, new ScreenRect(cube.X - 30, cube.Y - 30, 60, 60), WorldTestScene.CubeRed) > 400, "no red checker where the cube projects");
        // Between the visuals the camera's clear colour shows.
        Assert.True(Near(Pixel(shot, 270, 680), WorldTestScene.Sky), $"sky expected, found {Pixel(shot, 270, 680)}");
        // The canvas is drawn after the world: its title band covers the top, its half-transparent note blends with the sky.
        Assert.True(Near(Pixel(shot, 20, 20), WorldTestScene.Band), $"title band expected, found {Pixel(shot, 20, 20)}");
        var note = s.Engine.FindObject("Note")!.GetComponent<WidgetRect>()!.ScreenRect;
        var blended = Colour.Lerp(WorldTestScene.Sky, Colour.White, 0.5f);
        Assert.True(Near(Pixel(shot, note.X + 8, note.Centre.Y), blended), $"note over the sky expected, found {Pixel(shot, note.X + 8, note.Centre.Y)}");
        // The mirrored arrow points left: its tip (green) is left of the sprite's centre, its shaft's end on the right.
        var sprite = camera.WorldToScreen(s.Engine.FindObject("Sprite")!.Transform.Position);
        Assert.True(Pixel(shot, sprite.X - 40, sprite.Y).G > 0.8f && Pixel(shot, sprite.X - 40, sprite.Y - 25).G > 0.8f, "arrow head on the left");
        // The inset camera draws into a picture the raw image shows: its clear colour and the cube's checker, upright (sky above).
        var inset = s.Engine.FindObject("Inset")!.GetComponent<WidgetRect>()!.ScreenRect;
        Assert.True(CountNear(shot, inset, WorldTestScene.InsetSky) > 200, "no inset sky in the raw image");
        Assert.True(CountNear(shot, inset, WorldTestScene.CubeRed) > 200, "no cube in the raw image");
        Assert.True(Near(Pixel(shot, inset.X + 4, inset.Y + 4), WorldTestScene.InsetSky), $"inset sky expected at its top-left, found {Pixel(shot, inset.X + 4, inset.Y + 4)}");
        Assert.DoesNotContain(s.Log.Entries, e => e.Text.Contains("No drawer", StringComparison.Ordinal));
    }

    [XvfbFact]
    public void Head_mounted_viewing_shows_two_matching_halves_and_off_restores_the_single_view()
    {
        using var s = new Session();
        s.Frames(3);
        s.Engine.Screen.HeadMounted = true;
        s.Frames(5);
        var shot = s.Capture();
        Assert.Equal((960, 540), (shot.Width, shot.Height));

        // Block averages of the two halves agree (the eyes see the scene from slightly apart), and the halves are not blank.
        const int block = 24;
        var worst = 0f;
        var reds = 0;
        for (var by = 0; by < 540 / block; by++)
        {
            for (var bx = 0; bx < 480 / block; bx++)
            {
                var left = Average(shot, bx * block, by * block, block);
                var right = Average(shot, 480 + bx * block, by * block, block);
                worst = MathF.Max(worst, MathF.Max(MathF.Abs(left.R - right.R), MathF.Max(MathF.Abs(left.G - right.G), MathF.Abs(left.B - right.B))));
                reds += left.R > 0.5f && left.G < 0.6f ? 1 : 0;
            }
        }
        Assert.True(reds > 3, "the left eye shows the cube");
        // Each eye shows the canvas laid out on one eye's share, as it is: the half-transparent
        // note blends with the sky as it does in the single view.
        var note = s.Engine.FindObject("Note")!.GetComponent<WidgetRect>()!.ScreenRect;
        var blended = Colour.Lerp(WorldTestScene.Sky, Colour.White, 0.5f);
        Assert.True(note.X + note.Width <= 480, $"the note {note} lies outside the left eye");
        var inLeftEye = (X: note.X + 16, Y: note.Centre.Y);
        Assert.True(Near(Pixel(shot, inLeftEye.X, inLeftEye.Y), blended, 0.1f), $"the note in the left eye is {Pixel(shot, inLeftEye.X, inLeftEye.Y)}");
        Assert.True(Near(Pixel(shot, inLeftEye.X + 480, inLeftEye.Y), blended, 0.1f), $"the note in the right eye is {Pixel(shot, inLeftEye.X + 480, inLeftEye.Y)}");
        Assert.True(worst < 0.25f, $"the halves differ by up to {worst:F2} in a block");

        s.Engine.Screen.HeadMounted = false;
        s.Frames(5);
        var single = s.Capture();
        Assert.Equal((540, 960), (single.Width, single.Height));
        Assert.True(Near(Pixel(single, 20, 20), WorldTestScene.Band));
    }

    private static Colour Average(Picture p, int x0, int y0, int size)
    {
        var sum = Vector3.Zero;
        for (var y = y0; y < y0 + size; y++)
        {
            for (var x = x0; x < x0 + size; x++)
            {
                var c = Pixel(p, x, y);
                sum += new Vector3(c.R, c.G, c.B);
            }
        }
        sum /= size * size;
        return new Colour(sum.X, sum.Y, sum.Z);
    }
}
