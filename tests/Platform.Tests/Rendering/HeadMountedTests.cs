/*
 * Checks how head-mounted viewing changes the screen and the cameras: turning it on forces
 * landscape and gives a camera two eyes with half the width each, and turning it off brings back
 * one eye and the earlier orientation. A camera that draws into a picture keeps a single eye
 * throughout.
 */
using System.Numerics;
using Platform;

namespace Platform.Tests.Rendering;

public class HeadMountedTests
{
    [Theory]
    [InlineData(ScreenOrientation.Portrait)]
    [InlineData(ScreenOrientation.LandscapeLeft)]
    public void Head_mounted_viewing_splits_the_view_in_two_eyes_and_off_restores_the_orientation(ScreenOrientation before)
    {
        using var host = new HeadlessHost();
        var screen = host.Engine.Screen;
        // Portrait shows that the old orientation is put back; LandscapeLeft shows that nothing
        // else is chosen when it was landscape already.
        screen.Orientation = before;
        screen.EyeOffset = 0.05f;
        var camera = new SceneObject("Camera").AddComponent<Camera>();

        screen.HeadMounted = true;
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.Orientation);
        Assert.Equal((960, 540), (screen.Width, screen.Height));
        Assert.Equal(2, camera.Eyes.Count);
        Assert.Equal(new ScreenRect(0, 0, 480, 540), camera.PixelViewport(camera.Eyes[0]));
        Assert.Equal(new ScreenRect(480, 0, 480, 540), camera.PixelViewport(camera.Eyes[1]));
        // The same point lands in the middle of each half, shifted apart by the eyes' offsets.
        var left = camera.WorldToScreen(new Vector3(0, 0, 1), camera.Eyes[0]);
        var right = camera.WorldToScreen(new Vector3(0, 0, 1), camera.Eyes[1]);
        Assert.True(left.X > 240 && right.X < 720, "each eye sees the point towards the nose");
        // The halves mirror each other about x = 480. If the left eye saw the point at 260, the
        // right eye would see it at 700, both 220 from the middle.
        Assert.Equal(480 - left.X, right.X - 480, 3);

        screen.HeadMounted = false;
        Assert.Equal(before, screen.Orientation);
        Assert.Single(camera.Eyes);
        Assert.Equal(new ScreenRect(0, 0, screen.Width, screen.Height), camera.PixelViewport());
    }

    [Fact]
    public void A_camera_drawing_into_a_picture_is_not_split()
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.HeadMounted = true;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Target = Picture.FromPixels("target", 64, 32, new byte[64 * 32 * 4]);
        // The viewport takes the picture's 64 by 32 pixels, not the screen's size.
        Assert.Equal(new ScreenRect(0, 0, 64, 32), camera.PixelViewport(Assert.Single(camera.Eyes)));
    }
}
