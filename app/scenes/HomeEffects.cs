using System.Numerics;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The home's effects, added to objects the home already has: a pulsing
/// outline on the call-to-action button ("Vídeos 360") and a bar graph of
/// the sound the app plays along the bottom of the home video.
/// </summary>
public static class HomeEffects
{
    public const int Bars = 24;
    private const float BarWidth = 6f;
    private const float BarSpacing = 10f;
    private const float GraphHeight = 32f;

    public static void Attach(SceneObject root)
    {
        if (Find(root, "VideosButton") is { } callToAction)
        {
            Shine(callToAction);
        }
        if (Find(root, "HomeVideo") is { } video)
        {
            Spectrum(video);
        }
    }

    public static ShineOutline Shine(SceneObject button)
    {
        var outline = button.GetComponent<OutlineEffect>() ?? button.AddComponent<OutlineEffect>();
        // A light ring inside the blue button's edge; its alpha pulses.
        outline.Colour = Colour.White;
        outline.Distance = new Vector2(3f, 3f);
        return button.AddComponent<ShineOutline>();
    }

    /// <summary>The graph sits on the video's bottom-left corner, clear of the full-screen button on the right.</summary>
    public static MakeSpectrumGraph Spectrum(SceneObject video)
    {
        var graph = new SceneObject("SpectrumGraph", video);
        graph.AddComponent<WidgetRect>().Place(0, 1, 12, -8, Bars * BarSpacing, GraphHeight);
        var sample = WidgetFactory.Image(graph, "SpectrumBar", UiColours.Surface.WithAlpha(0.85f));
        sample.Rect.Place(0, 1, 0, 0, BarWidth, GraphHeight);
        sample.FillMethod = FillMethod.Vertical;
        sample.FillAmount = 0f;
        sample.CornerRadius = 2f;
        sample.RaycastTarget = false;
        return (MakeSpectrumGraph)graph.AddComponent(new MakeSpectrumGraph
        {
            spectrumGraph = graph,
            sampleBar = sample.SceneObject,
            barQuantity = Bars,
            spaceBetween = BarSpacing,
        });
    }

    private static SceneObject? Find(SceneObject root, string name) =>
        root.SelfAndDescendants().FirstOrDefault(o => o.Name == name);
}
