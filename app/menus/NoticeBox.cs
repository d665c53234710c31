using System.Numerics;
using Platform;

namespace AppMenu;

/// <summary>
/// The standard notice box: a light amber card across the top of the screen
/// with a centred text, that slides down into view when opened and back up
/// when closed. Built for a notice manager that has no box of its own.
/// </summary>
internal static class NoticeBox
{
    private const float Margin = 24f;
    private const float Height = 72f;
    private const float Inset = 16f;

    private static readonly Colour Surface = Colour.FromBytes(0xFF, 0xF8, 0xE1);
    private static readonly Colour Accent = Colour.FromBytes(0xF9, 0xA8, 0x25);
    private static readonly Colour Ink = Colour.FromBytes(0x1C, 0x1F, 0x24);

    /// <summary>Gives the manager whatever it lacks: a box with its player, and a text widget in it.</summary>
    public static void Complete(WarningManager manager)
    {
        if (manager.warningBoxAnimation is null)
        {
            manager.warningBoxAnimation = BuildBox(manager);
        }
        if (manager.warningTextBox is null)
        {
            manager.warningTextBox = BuildText(manager.warningBoxAnimation.SceneObject);
        }
    }

    private static AnimationPlayer BuildBox(WarningManager manager)
    {
        var canvasObject = new SceneObject("NoticeCanvas", manager.SceneObject);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = 1000;

        var box = new SceneObject("NoticeBox", canvasObject);
        box.AddComponent<WidgetRect>().TopRow(Margin, Height, Margin, Margin);
        var card = box.AddComponent<ImageWidget>();
        card.Colour = Surface;
        card.CornerRadius = 8f;
        card.RaycastTarget = false;
        var border = box.AddComponent<OutlineEffect>();
        border.Colour = Accent;
        border.Distance = new Vector2(2f, 2f);
        var player = box.AddComponent<AnimationPlayer>();
        player.Define(manager.animationPrefix + manager.openAnim, AnimationStates.RectOpen());
        player.Define(manager.animationPrefix + manager.closeAnim, AnimationStates.RectClose());
        box.SetActive(false);
        return player;
    }

    private static TextWidget BuildText(SceneObject box)
    {
        var textObject = new SceneObject("NoticeText", box);
        textObject.AddComponent<WidgetRect>().Stretch(Inset, 8f, Inset, 8f);
        var text = textObject.AddComponent<TextWidget>();
        text.Colour = Ink;
        text.FontSize = 18f;
        text.Alignment = HorizontalAlignment.Centre;
        text.VerticalAlignment = VerticalAlignment.Middle;
        text.Wrap = true;
        return text;
    }
}
