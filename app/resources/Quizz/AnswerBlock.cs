using System.Numerics;
using Platform;
using Quizz;
using Style;

namespace AppResources;

/// <summary>
/// The quiz's answer block, registered as "Quizz/AnswerBlock": a white card
/// whose button takes the click, with a round mark that shows the chosen
/// answer and the answer's text. Its style marker restyles the card's button.
/// The mark only shows: it catches no pointer, so every click on the card
/// reaches the card's button.
/// </summary>
public static class AnswerBlock
{
    public const string Path = "Quizz/AnswerBlock";

    public const float Height = 64f;

    /// <summary>The card's tints before an answer is taken.</summary>
    public static readonly ColourBlock Idle = new()
    {
        Normal = Colour.White,
        Highlighted = UiColours.Hex("#EEF3FB"),
        Pressed = UiColours.Hex("#DCE6F5"),
        Disabled = Colour.White,
        FadeDuration = 0.1f,
    };

    public static void Register(Resources resources) => resources.RegisterTemplate(Path, Build);

    public static SceneObject Build(SceneObject? parent)
    {
        var root = new SceneObject("AnswerBlock", parent);
        root.AddComponent<WidgetRect>().SizeDelta = new Vector2(300, Height);
        var card = root.AddComponent<ImageWidget>();
        card.CornerRadius = 8;
        var outline = root.AddComponent<OutlineEffect>();
        outline.Colour = UiColours.Border;
        outline.Distance = Vector2.One;
        var button = root.AddComponent<ButtonWidget>();
        button.TargetGraphic = card;
        button.Colours = Idle;
        root.AddComponent(new StyleMarker { itemType = StyleMarker.ItemType.Button });

        var toggle = WidgetFactory.Toggle(root, "Toggle", "", width: 28, height: 28);
        toggle.Rect.Place(0, 0.5f, 16, 0, 28, 28);
        toggle.Rect.Pivot = new Vector2(0, 0.5f);
        foreach (var graphic in toggle.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            graphic.RaycastTarget = false;
        }
        var round = toggle.SceneObject.FindChild("Background")?.GetComponent<ImageWidget>();
        if (round is not null)
        {
            round.CornerRadius = 14;
            if (toggle.Graphic is ImageWidget dot)
            {
                dot.CornerRadius = 8;
            }
        }

        var text = WidgetFactory.Text(root, "Text", "", 18);
        text.Rect.Stretch(56, 4, 16, 4);

        var marker = (AnswerMarker)root.AddComponent(new AnswerMarker { toggle = toggle, text = text });
        button.Clicked.AddListener(marker.Select);
        return root;
    }
}
