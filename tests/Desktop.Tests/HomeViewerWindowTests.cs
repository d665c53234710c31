using App360.Testing;
using System.Diagnostics;
using System.Numerics;
using AppContent;
using AppScenes;
using Connectivity;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// The home and the 360 viewer in a real window against the embedded back
/// end: register and log in on the home, open the catalogue, pick a video,
/// turn a quarter with the mouse and see another side, split into two eyes,
/// go back and still be logged in, with no decoder process left behind.
/// </summary>
public sealed class HomeViewerWindowTests
{
    private const string Password = "segredo-123";

    // The clip seen from inside: blue straight ahead (yaw 0), yellow to the
    // right (yaw 90), red behind, green to the left.
    private static readonly Colour Ahead = new(0f, 0f, 1f);
    private static readonly Colour Right = new(1f, 1f, 0f);

    [XvfbFact]
    public void Log_in_pick_a_video_look_around_split_in_two_eyes_and_come_back_logged_in()
    {
        using var s = WindowSession.Start(MainScene.Name);
        var email = "ana." + Guid.NewGuid().ToString("N")[..8] + "@exemplo.com.br";
        ReplaceClip(s, "demo360centro");

        var accounts = ProfileManager.instance!;
        s.Register("Ana Teste", email, Password);
        s.LogIn(email, Password);
        s.Until(() => UIManager.instance!.telaInstruct!.ActiveSelf, "the instructions after logging in");
        Assert.Equal(("Ana Teste", "cliente"), (accounts.profile.name, accounts.profile.userType));
        s.Screenshot("home-1-logged-in");

        s.Click(s.Engine.FindNamed<ButtonWidget>("VideosButton"));
        s.Until(() => Entries(s).Count == 3, "three catalogue entries");
        s.Frames(3);
        s.Screenshot("home-2-catalogue");
        s.Click(Entries(s)[1]);
        s.Until(() => s.Engine.Scenes.Active.Name == ViewerScene.Name, "the viewer");
        var surface = s.Engine.FindObject("ViewerSurface")!.GetComponent<VideoSurface>()!;
        s.Until(() => surface.IsPlaying && surface.Frame > 2, "the clip playing", 1200);

        var centre = new Vector2(270, 420);
        Assert.True(Near(Pixel(s.Capture(), centre), Ahead), "blue ahead, found " + Pixel(s.Capture(), centre));
        s.Screenshot("home-3-viewer-ahead");

        // A quarter turn: the picture follows the pointer, so dragging left looks right.
        var look = s.Engine.FindObject("ViewerCamera")!.GetComponent<LookAround>()!;
        var perPixel = look.degreesPerPixel * s.Engine.FindObject("ViewerCamera")!.GetComponent<Camera>()!.FieldOfView / 60f;
        s.Drag(new Vector2(450, 420), new Vector2(450 - 90f / perPixel, 420));
        Assert.InRange(look.yaw, 80f, 100f);
        var turned = s.Capture();
        Assert.True(Near(Pixel(turned, centre), Right), "yellow to the right, found " + Pixel(turned, centre));
        s.Screenshot("home-4-viewer-right");

        s.Click(s.Engine.FindNamed<ButtonWidget>("OculosButton"));
        s.Frames(5);
        var eyes = s.Capture();
        // Turned, the window is as large as the 540-pixel-wide screen allows, in proportion.
        Assert.Equal((540, 303), (eyes.Width, eyes.Height));
        var left = Pixel(eyes, new Vector2(eyes.Width / 4f, eyes.Height / 2f));
        var right = Pixel(eyes, new Vector2(eyes.Width * 3 / 4f, eyes.Height / 2f));
        Assert.True(Near(left, Right) && Near(right, Right), $"both eyes see the right side: {left} / {right}");
        s.Screenshot("home-5-head-mounted");

        var decoder = (FfmpegVideoDecoder)s.Engine.Services.Get<IVideoDecoder>();
        var pids = decoder.RunningProcesses.ToList();
        // Escape leaves two-eye viewing first, then the viewer.
        s.Key("Escape");
        s.Frames(3);
        Assert.Equal((false, ViewerScene.Name), (s.Engine.Screen.HeadMounted, s.Engine.Scenes.Active.Name));
        s.Key("Escape");
        s.Until(() => s.Engine.Scenes.Active.Name == MainScene.Name && UIManager.instance is { IsDestroyed: false }, "back home");
        s.Frames(5);
        Assert.False(s.Engine.Screen.HeadMounted);
        Assert.True(UIManager.instance!.telaInstruct!.ActiveSelf, "still logged in");
        Assert.Equal("Ana Teste", ProfileManager.instance!.profile.name);
        s.Screenshot("home-6-back-home");

        // The viewer's decoder has ended; at most the home clip's runs.
        s.Until(() => UIManager.instance!.VPlayer!.IsPrepared, "the home clip again");
        Assert.True(decoder.RunningProcesses.Count <= 1, "decoders running: " + decoder.RunningProcesses.Count);
        Assert.All(pids, p => Assert.False(Alive(p), $"ffmpeg {p} still runs"));
    }

    /// <summary>Puts a clip with one colour per side in place of a demo 360 clip on the embedded back end.</summary>
    private static void ReplaceClip(WindowSession s, string id)
    {
        var path = Path.Combine(s.DataFolder, "backend", "content", "vr", id + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".test.mp4";
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "lavfi", "-i", "color=c=red:s=512x256:r=15:d=6",
            "-vf", "drawbox=x=64:y=0:w=128:h=256:color=0x00FF00:t=fill,drawbox=x=192:y=0:w=128:h=256:color=0x0000FF:t=fill,drawbox=x=320:y=0:w=128:h=256:color=0xFFFF00:t=fill",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-y", tmp })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var error = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "ffmpeg: " + error);
        File.Move(tmp, path, overwrite: true);
    }

    private static List<VideoItem> Entries(WindowSession s) =>
        UIManager.instance!.videoItemRoot!.SceneObject.Children.Where(c => !c.IsDestroyed).Select(c => c.GetComponent<VideoItem>()!).ToList();

    private static Colour Pixel(Picture p, Vector2 at)
    {
        var i = ((int)at.Y * p.Width + (int)at.X) * 4;
        return Colour.FromBytes(p.Rgba![i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }

    private static bool Near(Colour a, Colour b) =>
        MathF.Abs(a.R - b.R) < 0.25f && MathF.Abs(a.G - b.G) < 0.25f && MathF.Abs(a.B - b.B) < 0.25f;

    private static bool Alive(int pid) => File.Exists($"/proc/{pid}/status") && !File.ReadAllText($"/proc/{pid}/status").Contains("State:\tZ");
}
