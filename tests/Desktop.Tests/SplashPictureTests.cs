/*
 * Checks that the line positions SplashPicture computes from a width and height alone match those
 * of the real splash scene, laid out by a headless host at the same size. Each line is found in
 * the scene by its name, then its box, scale and text style are compared.
 */
using AppScenes;
using Platform;

namespace Desktop.Tests;

public class SplashPictureTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(401, 1003)]
    public void The_picture_shown_before_the_engine_puts_each_line_where_the_splash_scene_does(int width, int height)
    {
        using var host = new HeadlessHost();
        host.Engine.Screen.SetSize(width, height);
        host.Engine.Scenes.Register(SplashScene.Name, SplashScene.Build);
        host.Engine.Scenes.Load(SplashScene.Name);
        host.Step();
        foreach (var line in SplashScene.Look.Lines)
        {
            var text = host.Engine.FindObject(line.Name)!.GetComponent<TextWidget>()!;
            var box = SplashPicture.Place(line, width, height);
            var scale = SplashPicture.Scale(width, height);
            var drawn = text.Rect.ScreenRect;
            Assert.Equal((drawn.X, drawn.Y, drawn.Width, drawn.Height), (box.X, box.Y, box.Width, box.Height), new NearlyEqual());
            // The 4 is decimal places, unlike the box's absolute tolerance.
            Assert.Equal(text.Rect.DrawScale, scale, 4);
            Assert.Equal((line.Text, line.Size, line.Bold, HorizontalAlignment.Centre), (text.Text, text.FontSize, text.DrawsBold, text.Alignment));
        }
    }

    private sealed class NearlyEqual : IEqualityComparer<(float, float, float, float)>
    {
        /// <summary>
        /// Each component may differ by less than 0.01: 100 matches 100.005 but not 100.02.
        /// </summary>
        public bool Equals((float, float, float, float) a, (float, float, float, float) b) =>
            MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f && MathF.Abs(a.Item3 - b.Item3) < 0.01f && MathF.Abs(a.Item4 - b.Item4) < 0.01f;

        /// <summary>
        /// Values that count as equal must share a hash, which one constant guarantees.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
