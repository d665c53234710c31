using Engagement;
using Platform;

namespace AppScenes;

/// <summary>Shows which carousel panel is on (a filled dot) and greys out the buttons that would do nothing.</summary>
public sealed class CarouselIndicator : Component
{
    public FeatureManager? carousel;

    public ImageWidget[] dots = [];

    public ButtonWidget? previous;

    public ButtonWidget? next;

    protected override void EveryFrame()
    {
        if (carousel is null)
        {
            return;
        }
        for (var i = 0; i < dots.Length; i++)
        {
            dots[i].Colour = i == carousel.actualScreen ? UiColours.Primary : UiColours.Border;
        }
        if (previous is not null)
        {
            previous.Interactable = carousel.actualScreen > 0;
        }
        if (next is not null)
        {
            next.Interactable = carousel.actualScreen < carousel.Screen.Length - 1;
        }
    }
}
