using System.Numerics;
using Platform;

namespace AppScenes;

/// <summary>
/// The provisional home scene: a title bar, a rich text, two fields, a toggle,
/// a greeting button, a short list and a button that changes to the second
/// scene behind the loading screen.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("MainCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        var screen = root.AddComponent<MainScreen>();
        TitleBar.Build(root, "Início");

        var y = 56f + 16f;
        var intro = WidgetFactory.Text(root, "Intro",
            "Texto com <b>negrito</b>, <i>itálico</i>, <color=#2E7D32>cor</color> e <size=24>tamanho</size>.", 18);
        intro.Rect.TopRow(y, 48, 24, 24);
        y += 48 + 16;

        y = Field(root, "Nome", "Digite seu nome", false, y, out var nameField);
        y = Field(root, "Senha", "Digite sua senha", true, y, out _);

        var remember = WidgetFactory.Toggle(root, "RememberToggle", "Lembrar de mim");
        remember.Rect.TopRow(y, 48, 24, 24);
        y += 48 + 16;

        var greet = WidgetFactory.Button(root, "GreetButton", "Cumprimentar", screen.Greet);
        greet.Rect.TopRow(y, 48, 24, 24);
        y += 48 + 8;
        var feedback = WidgetFactory.Text(root, "Feedback", "", 18, bold: true, colour: UiColours.Success);
        feedback.Rect.TopRow(y, 32, 24, 24);
        y += 32 + 16;

        var heading = WidgetFactory.Text(root, "ListTitle", "Itens", 20, bold: true);
        heading.Rect.TopRow(y, 32, 24, 24);
        y += 32 + 8;
        var list = WidgetFactory.ScrollView(root, "List", spacing: 8);
        list.Rect.AnchorMin = new Vector2(0, 0);
        list.Rect.AnchorMax = new Vector2(1, 1);
        list.Rect.Pivot = new Vector2(0.5f, 0);
        list.Rect.SizeDelta = new Vector2(-48, -(y + 24 + 48 + 12 + 48 + 16));
        list.Rect.AnchoredPosition = new Vector2(0, y);
        HomeEntries.AddTo(list.Content!.SceneObject);
        EngagementEntries.AddTo(list.Content!.SceneObject);
        for (var i = 1; i <= 12; i++)
        {
            var card = WidgetFactory.Image(list.Content!.SceneObject, $"Item{i}", UiColours.Surface);
            card.Rect.SizeDelta = new Vector2(0, 48);
            card.CornerRadius = 4;
            card.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
            var label = WidgetFactory.Text(card.SceneObject, "Label", $"Item {i}", 18);
            label.Rect.Stretch(16, 0, 16, 0);
        }

        var next = WidgetFactory.Button(root, "NextButton", "Abrir outra tela", screen.OpenSecond);
        next.Rect.BottomRow(24, 48, 24, 24);
        var account = WidgetFactory.Button(root, "AccountButton", "Minha conta", screen.OpenAccount);
        account.Rect.BottomRow(24 + 48 + 12, 48, 24, 24);

        screen.nameField = nameField;
        screen.feedback = feedback;
    }

    private static float Field(SceneObject root, string label, string placeholder, bool password, float y, out InputFieldWidget field)
    {
        var caption = WidgetFactory.Text(root, label + "Label", label, 14, colour: UiColours.TextSecondary);
        caption.Rect.TopRow(y, 20, 24, 24);
        y += 20 + 8;
        field = WidgetFactory.InputField(root, label + "Field", placeholder, password);
        field.Rect.TopRow(y, 48, 24, 24);
        return y + 48 + 16;
    }
}
