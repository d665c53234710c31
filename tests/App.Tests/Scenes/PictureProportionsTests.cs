using AppScenes;
using Platform;

namespace App.Tests.Scenes;

public sealed class PictureProportionsTests
{
    [Theory]
    [InlineData(640, 360, 540, 303.75f)] // a landscape clip in the portrait screen: bars above and below
    [InlineData(360, 960, 360, 960)] // a tall picture: bars at the sides
    public void The_full_screen_picture_fits_the_screen_in_its_own_proportions(int width, int height, float shownWidth, float shownHeight)
    {
        using var host = new HeadlessHost();
        var canvas = WidgetFactory.Canvas("Canvas");
        var image = WidgetFactory.RawImage(canvas.SceneObject, "Picture");
        image.Rect.Stretch();
        image.Picture = Picture.FromPixels("clip", width, height, new byte[width * height * 4]);
        canvas.SceneObject.AddComponent(new PictureProportions { image = image });
        host.Step();
        host.Step();

        var shown = image.Rect.ScreenRect;
        var screen = canvas.SceneObject.GetComponent<WidgetRect>()!.ScreenRect;
        // In the screen's own units (540 x 960), centred.
        var scale = image.Rect.DrawScale;
        Assert.Equal(shownWidth, shown.Width / scale, 0.5f);
        Assert.Equal(shownHeight, shown.Height / scale, 0.5f);
        Assert.Equal(screen.Centre.X, shown.Centre.X, 0.5f);
        Assert.Equal(screen.Centre.Y, shown.Centre.Y, 0.5f);
    }
}
