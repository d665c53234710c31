using System.Collections.Immutable;
using System.Numerics;
using Platform;
using Quizz;

namespace AppScenes;

/// <summary>
/// The question of the marker video quiz: four options that switch on and
/// off, and a confirm button, on a card. Widgets, not world visuals, so it
/// stays on the screen when the marker leaves the view.
/// </summary>
internal static class QuizDialog
{
    public const string Question = "Quais destes são estados do Brasil?";

    /// <summary>The options; the right answer is the first three on and the fourth off.</summary>
    public static readonly ImmutableArray<string> Options = ["São Paulo", "Bahia", "Paraná", "Lisboa"];

    private const float OptionHeight = 48f;

    /// <summary>The card's height: the question, the options and the confirm button.</summary>
    public const float Height = 52 + 4 * (OptionHeight + 8) + 8 + 48 + 16;

    public static SceneObject Build(SceneObject parent, float top, TavrinQuiz quiz)
    {
        var card = WidgetFactory.Image(parent, "QuestionDialog", UiColours.Surface);
        card.Rect.TopRow(top, Height, 24, 24);
        card.CornerRadius = 8;
        card.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var title = WidgetFactory.Text(card.SceneObject, "QuestionText", Question, 20f, bold: true, colour: UiColours.Text);
        title.Rect.TopRow(12, 28, 16, 16);

        var on = Box("option-on", UiColours.Primary, Colour.White);
        var off = Box("option-off", UiColours.Surface, UiColours.Border);
        var toggles = new MyToggle[Options.Length];
        for (var i = 0; i < Options.Length; i++)
        {
            var id = i;
            var button = WidgetFactory.Button(card.SceneObject, "Option" + i, "", () => quiz.OnClick(id));
            button.Rect.TopRow(52 + i * (OptionHeight + 8), OptionHeight, 16, 16);
            button.Colours = MarkerCamera.RowColours(UiColours.Background);
            var label = button.GetComponentInChildren<TextWidget>()!;
            label.Text = Options[i];
            label.Bold = false;
            label.Alignment = HorizontalAlignment.Left;
            label.Rect.Stretch(52, 0, 8, 0);
            var img = WidgetFactory.Image(button.SceneObject, "Check", Colour.White, off);
            img.Rect.Place(0, 0.5f, 16, 0, 24, 24);
            img.Rect.Pivot = new Vector2(0, 0.5f);
            img.RaycastTarget = false;
            toggles[i] = new MyToggle { img = img, label = label, labelOn = UiColours.Primary, labelOff = UiColours.Text, imgOn = on, imgOff = off };
            toggles[i].Set(false);
        }
        quiz.options = toggles;
        var confirm = WidgetFactory.Button(card.SceneObject, "ConfirmButton", "Confirmar", quiz.CheckAnswers);
        confirm.Rect.TopRow(52 + Options.Length * (OptionHeight + 8) + 8, 48, 16, 16);
        quiz.questionDialog = card.SceneObject;
        card.SceneObject.SetActive(false);
        return card.SceneObject;
    }

    /// <summary>A square check box: <paramref name="fill"/> inside a 2-pixel <paramref name="edge"/>, a tick when filled with the primary colour.</summary>
    private static Picture Box(string name, Colour fill, Colour edge)
    {
        const int size = 24;
        var px = new byte[size * size * 4];
        var ticked = fill == UiColours.Primary;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var border = x < 2 || y < 2 || x >= size - 2 || y >= size - 2;
                var tick = ticked && (Math.Abs(y - (x + 8)) <= 1 && x is >= 5 and <= 10 || Math.Abs(y - (28 - x)) <= 1 && x is >= 10 and <= 19);
                var c = tick ? Colour.White : border ? (ticked ? fill : edge) : fill;
                var at = (y * size + x) * 4;
                px[at] = (byte)(c.R * 255);
                px[at + 1] = (byte)(c.G * 255);
                px[at + 2] = (byte)(c.B * 255);
                px[at + 3] = 255;
            }
        }
        return Picture.FromPixels(name, size, size, px);
    }
}
