/*
 * Lays out two centred texts on a canvas and leaves the timing to the `Splash` component added
 * last.
 */
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>The first scene: the app's name on the primary colour for three seconds.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("SplashCanvas", background: UiColours.Primary);
        var title = WidgetFactory.Text(canvas.SceneObject, "Title", "App 360", 28, bold: true, HorizontalAlignment.Centre, Colour.White);
        // Offsets run from the screen's centre, downwards positive: the title spans -44 to 4 and
        // the caption 12 to 36, leaving 8 units between.
        title.Rect.Place(0.5f, 0.5f, 0, -20, 492, 48);
        var caption = WidgetFactory.Text(canvas.SceneObject, "Caption", "Vídeos 360°, marcas e muito mais", 14, alignment: HorizontalAlignment.Centre, colour: Colour.White);
        caption.Rect.Place(0.5f, 0.5f, 0, 24, 492, 24);
        canvas.SceneObject.AddComponent<Splash>().seconds = 3;
    }
}
