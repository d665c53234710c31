using Platform;
using Style;

namespace AppScenes;

/// <summary>The quiz screen's named styles: the answer cards' right and wrong looks and the question's type.</summary>
public static class QuizStyles
{
    public const string Question = "QuizQuestion";

    public static readonly Colour CorrectColour = UiColours.Hex("#A5D6A7");
    public static readonly Colour WrongColour = UiColours.Hex("#EF9A9A");

    public static StyleManager AddTo(SceneObject parent)
    {
        var obj = new SceneObject("StyleManager", parent);
        var manager = obj.AddComponent<StyleManager>();
        // A button style's block starts all zero: each state names its colour, or the card vanishes.
        manager.buttonStyles.Add(Answer(Quizz.QuizzInterfaceHandler.CorrectStyle, CorrectColour));
        manager.buttonStyles.Add(Answer(Quizz.QuizzInterfaceHandler.WrongStyle, WrongColour));
        manager.textStyles.Add(new TextStyle { styleLabel = Question, styleColor = UiColours.Text, styleFont = FontFace.DejaVuSansBold });
        return manager;
    }

    private static ButtonStyle Answer(string label, Colour colour) => new()
    {
        styleLabel = label,
        buttonImageColor = Colour.White,
        buttonColorBlock = new ColourBlock
        {
            Normal = colour,
            Highlighted = colour,
            Pressed = colour,
            Disabled = colour,
            Multiplier = 1f,
            FadeDuration = 0.1f,
        },
    };
}
