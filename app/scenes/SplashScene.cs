using System.Collections.Immutable;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>The first scene: the app's name on the primary colour for three seconds.</summary>
public static class SplashScene
{
    public const string Name = "Splash";

    /// <summary>
    /// What the scene shows, as plain data: a window draws it before the engine and this scene
    /// exist, so the splash is on the screen while they are made.
    /// </summary>
    public static SplashLook Look { get; } = new(
        UiColours.Primary,
        [
            new SplashLine("Title", "App 360", 28, Bold: true, Colour.White, OffsetY: -20, Width: 492, Height: 48),
            new SplashLine("Caption", "Vídeos 360°, marcas e muito mais", 14, Bold: false, Colour.White, OffsetY: 24, Width: 492, Height: 24),
        ]);

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("SplashCanvas", background: Look.Background);
        foreach (var line in Look.Lines)
        {
            var text = WidgetFactory.Text(canvas.SceneObject, line.Name, line.Text, line.Size, line.Bold, HorizontalAlignment.Centre, line.Colour);
            text.Rect.Place(0.5f, 0.5f, 0, line.OffsetY, line.Width, line.Height);
        }
        canvas.SceneObject.AddComponent<Splash>().seconds = 3;
    }
}

/// <summary>The splash's picture: a background colour and lines of text centred on the screen.</summary>
public sealed record SplashLook(Colour Background, ImmutableArray<SplashLine> Lines);

/// <summary>One centred line of the splash, placed in reference units from the screen's centre (y down).</summary>
public sealed record SplashLine(string Name, string Text, float Size, bool Bold, Colour Colour, float OffsetY, float Width, float Height);
