/*
 * Builds one static canvas in which the title bar's arrow and the large button share a single
 * local function, so both ways back load the home scene alike.
 */
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>A second screen to go to and back from through the scene changer.</summary>
public static class SecondScene
{
    public const string Name = "Second";

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("SecondCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        void Back() => SceneChanger.LoadScene(MainScene.Name, "Voltando", "Início");
        TitleBar.Build(root, "Outra tela", Back);

        var body = WidgetFactory.Text(root, "Body",
            "Esta tela chegou pelo carregador de cenas. Use <b>Voltar</b> ou a tecla Esc para voltar.", 18);
        // Starts 16 units below the 56-unit title bar, so the text box runs from 72 to 152.
        body.Rect.TopRow(56 + 16, 80, 24, 24);
        body.VerticalAlignment = VerticalAlignment.Top;

        var back = WidgetFactory.Button(root, "BackButton", "Voltar", Back);
        back.Rect.BottomRow(24, 48, 24, 24);
    }
}
