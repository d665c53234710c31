/*
 * Builds the feature carousel's canvas in one pass: title bar, stacked panels, dots and three
 * buttons. Each entry of the panel table becomes a card, and the cards' array goes to a
 * FeatureManager, whose methods the buttons call directly. A CarouselIndicator then reads that
 * manager's current index every frame to colour the dots and enable or disable the two step
 * buttons. The order matters: cards come before the manager, and the manager before the buttons
 * and indicator that refer to it.
 */
using System.Collections.Immutable;
using Engagement;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The feature carousel: three panels, one at a time, moved by "Anterior" and
/// "Próximo" and forwards by themselves every 5 seconds; "Ver marcas" opens
/// the marker pictures.
/// </summary>
public static class FeaturesScene
{
    public const string Name = "Features";

    private const float PanelHeight = 430f;
    private const float PictureHeight = 246f;

    /// <summary>
    /// Order here is the order on screen, and the same index picks the card, its dot and its step
    /// number. Art is a function, so a picture is requested only when its card is built, not when
    /// this table is initialised.
    /// </summary>
    private static readonly ImmutableArray<(string Title, string Body, Func<Picture> Art)> Panels =
    [
        ("Vídeos em 360°", "Assista aos vídeos do catálogo girando o celular ou arrastando a tela. No modo óculos, a tela se divide em duas.", () => AppResources.FeatureArt.Video),
        ("Marcas com realidade aumentada", "Aponte a câmera para uma marca impressa e veja o vídeo dela aparecer. Toque em \"Ver marcas\" para abrir as marcas e imprimi-las.", () => AppResources.FeatureArt.Markers),
        ("Quiz e conquistas", "Responda aos quizzes dos vídeos, colete estrelas bônus durante o vídeo de início e desbloqueie conquistas.", () => AppResources.FeatureArt.Quiz),
    ];

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("FeaturesCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        TitleBar.Build(root, "Novidades", () => SceneChanger.LoadScene(MainScene.Name, "Voltando", "Início"));

        var area = WidgetFactory.Panel(root, "Panels");
        area.TopRow(56 + 16, PanelHeight, 24, 24);
        var screens = new SceneObject[Panels.Length];
        for (var i = 0; i < Panels.Length; i++)
        {
            screens[i] = BuildPanel(area.SceneObject, i, Panels[i]);
            // The cards all fill the same area, so only the first starts active; otherwise they
            // would cover one another.
            screens[i].SetActive(i == 0);
        }

        // Screen and cycleActive are set in the initializer, so the component already holds them
        // when it is attached.
        var carousel = (FeatureManager)new SceneObject("FeatureManager", root).AddComponent(new FeatureManager
        {
            Screen = screens,
            cycleActive = true,
        });

        var dots = WidgetFactory.Panel(root, "Dots", 3 * 12 + 2 * 8, 12);
        // The width counts three 12-unit dots and two 8-unit gaps, 52 in all, so it must change
        // with the number of panels to stay centred. The top is 518, 16 below the panels.
        dots.Place(0.5f, 0, 0, 56 + 16 + PanelHeight + 16, 3 * 12 + 2 * 8, 12);
        var dotImages = new ImageWidget[Panels.Length];
        for (var i = 0; i < Panels.Length; i++)
        {
            dotImages[i] = WidgetFactory.Image(dots.SceneObject, "Dot" + (i + 1), UiColours.Border);
            // A step of 20 is one dot plus its gap: lefts at 0, 20 and 40, the last ending at 52.
            dotImages[i].Rect.Place(0, 0.5f, i * 20, 0, 12, 12);
            dotImages[i].Rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
            dotImages[i].CornerRadius = 6;
        }

        var previous = WidgetFactory.Button(root, "AnteriorButton", "Anterior", carousel.PreviousScreen);
        // 88 from the bottom clears the "Ver marcas" button (24 margin plus 48 height) by 16.
        HalfRow(previous.Rect, leftHalf: true, 24 + 48 + 16);
        var next = WidgetFactory.Button(root, "ProximoButton", "Próximo", carousel.NextScreen);
        HalfRow(next.Rect, leftHalf: false, 24 + 48 + 16);
        var marks = WidgetFactory.Button(root, "VerMarcasButton", "Ver marcas", carousel.GetMark);
        marks.Rect.BottomRow(24, 48, 24, 24);

        var indicator = root.AddComponent<CarouselIndicator>();
        indicator.carousel = carousel;
        indicator.dots = dotImages;
        indicator.previous = previous;
        indicator.next = next;
    }

    /// <summary>One of two buttons side by side, 48 high, 24 from the screen's edges and 16 apart.</summary>
    private static void HalfRow(WidgetRect rect, bool leftHalf, float bottom)
    {
        rect.AnchorMin = new System.Numerics.Vector2(leftHalf ? 0 : 0.5f, 1);
        rect.AnchorMax = new System.Numerics.Vector2(leftHalf ? 0.5f : 1, 1);
        rect.Pivot = new System.Numerics.Vector2(0.5f, 1);
        // Each button is 32 narrower than its half and shifted 8 towards the centre. On a 360-wide
        // screen the left one runs from 24 to 172 and the right one from 188 to 336.
        rect.SizeDelta = new System.Numerics.Vector2(-(24 + 8), 48);
        rect.AnchoredPosition = new System.Numerics.Vector2(leftHalf ? 8 : -8, -bottom);
    }

    private static SceneObject BuildPanel(SceneObject parent, int index, (string Title, string Body, Func<Picture> Art) content)
    {
        var card = WidgetFactory.Image(parent, "Panel" + (index + 1), UiColours.Surface);
        card.Rect.Stretch();
        card.CornerRadius = 8;
        card.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var picture = WidgetFactory.Image(card.SceneObject, "Picture", Colour.White, content.Art());
        picture.Rect.TopRow(0, PictureHeight, 0, 0);
        picture.CornerRadius = 8;
        picture.RaycastTarget = false;
        var step = WidgetFactory.Text(card.SceneObject, "Step", $"{index + 1} de {Panels.Length}", 14, colour: UiColours.TextSecondary);
        step.Rect.TopRow(PictureHeight + 16, 20, 16, 16);
        var title = WidgetFactory.Text(card.SceneObject, "Title", content.Title, 20, bold: true);
        title.Rect.TopRow(PictureHeight + 16 + 20 + 4, 28, 16, 16);
        title.VerticalAlignment = VerticalAlignment.Top;
        var body = WidgetFactory.Text(card.SceneObject, "Body", content.Body, 18, colour: UiColours.TextSecondary);
        // The text starts at 322, below picture, step and title, which leaves 92 units of the
        // 430-high card above the bottom margin.
        body.Rect.Stretch(16, PictureHeight + 16 + 20 + 4 + 28 + 8, 16, 16);
        body.VerticalAlignment = VerticalAlignment.Top;
        return card.SceneObject;
    }
}
