/*
 * Covers how the picture is fitted into a window of other proportions: first the arithmetic of
 * PictureFit alone, then a real window made shorter, where the bars, the picture's place and a
 * click are checked.
 */
using App360.Testing;
using AppLanguage;
using AppScenes;
using Desktop;
using Platform;
using Raylib_cs;

namespace Desktop.Tests;

public sealed class ResizedWindowTests
{
    /// <summary>
    /// In 100 by 200 the width limits: 100 / 0.5625 rounds to 178 rows, and the 22 left over make
    /// bars of 11. In 1000 by 900 the height limits: 506 columns, with 247 on either side.
    /// </summary>
    [Theory]
    [InlineData(100, 200, 0.5625, 0, 11, 100, 178)]
    [InlineData(1000, 900, 0.5625, 247, 0, 506, 900)]
    [InlineData(540, 960, 0.5625, 0, 0, 540, 960)]
    [InlineData(960, 540, 16.0 / 9.0, 0, 0, 960, 540)]
    public void The_picture_fills_one_side_of_the_window_and_keeps_its_proportions(int w, int h, double aspect, int x, int y, int pw, int ph)
    {
        Assert.Equal(new PictureFit(x, y, pw, ph), PictureFit.In(w, h, aspect));
    }

    [XvfbFact]
    public void A_window_made_shorter_keeps_the_screen_in_proportion_between_bars_and_clicks_still_land()
    {
        using var s = WindowSession.Start(SettingsScene.Name);
        s.ResizeWindow(540, 720);

        // 720 * 0.5625 = 405 columns. The remaining 135 halve to 67.5, and the left offset is 67.
        Assert.Equal((405, 720), (s.Engine.Screen.Width, s.Engine.Screen.Height));
        Assert.Equal(new PictureFit(67, 0, 405, 720), s.Picture);
        var shot = s.Screenshot("resized-settings");
        // The image is held in native memory, hence the unload in the finally block.
        var image = Raylib.LoadImage(shot);
        try
        {
            Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
            // Bars at the sides; the title bar's blue starts where the picture does.
            Assert.Equal((0, 0, 0), (At(30, 20).R, At(30, 20).G, At(30, 20).B));
            Assert.Equal((0, 0, 0), (At(510, 700).R, At(510, 700).G, At(510, 700).B));
            var title = At(67 + 4, 20);
            Assert.True(title.B > 150 && title.R < 60, $"the title bar is ({title.R}, {title.G}, {title.B}) at its left end");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // The pointer is read in the picture: the English option, clicked where it shows, is chosen.
        var english = s.Engine.FindNamed<ToggleWidget>("LanguageChoiceOption1").Rect.ScreenRect.Centre;
        // The widget's centre is in picture coordinates and the click in window coordinates, so
        // the picture's offset is added; without it the click would land 67 pixels too far left.
        s.ClickAt(s.Picture.X + english.X, s.Picture.Y + english.Y);
        s.Until(() => LanguageManager.currentLanguage == 1, "English chosen");
    }
}
