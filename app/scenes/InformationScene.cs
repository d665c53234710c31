/*
 * Builds the recipe screen entirely in code, from a fixed table of recipes. Build makes the canvas
 * and its InformationScreen first, since the title bar and the detail panel's close button both
 * bind to that component. It then adds one card per table row and the single detail panel that the
 * cards share. A card carries its own ReceitaItem, whose UpdateReceita runs on a click, while the
 * panel's ReceitaController holds the larger picture, title and description widgets.
 */
using System.Collections.Immutable;
using AppResources;
using Engagement;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The information pages: a list of recipe cards; a card's click opens the
/// detail panel with its picture and texts. The panel is built active, so it
/// registers as the shared panel, then hidden; "Fechar", the back arrow and
/// the back key close it (the arrow and the key go home when it is closed).
/// </summary>
public static class InformationScene
{
    public const string Name = "Information";

    /// <summary>
    /// Cards appear in this order. Picture does double duty: it is the key passed to RecipeArt.Get
    /// and the end of the card's object name, so "Moqueca" gives "CardMoqueca". A new row needs a
    /// key that RecipeArt knows.
    /// </summary>
    public static readonly ImmutableArray<(string Picture, string Title, string Description)> Recipes =
    [
        ("PaoDeQueijo", "Pão de queijo", "Polvilho azedo, queijo meia cura ralado, ovos, leite e óleo. Faça bolinhas e asse por 25 minutos a 180 °C, até dourar. Rende 30 unidades."),
        ("Brigadeiro", "Brigadeiro", "Leite condensado, cacau em pó e manteiga em fogo baixo, mexendo até desgrudar da panela. Deixe esfriar, enrole e passe no granulado."),
        ("Moqueca", "Moqueca capixaba", "Postas de peixe firme com tomate, cebola, coentro e urucum, cozidas na panela de barro por 20 minutos. Sirva com arroz e pirão."),
        ("BoloDeFuba", "Bolo de fubá", "Fubá, ovos, leite, açúcar e erva-doce batidos no liquidificador. Asse em forma de furo central untada por 40 minutos a 180 °C."),
        ("FeijaoTropeiro", "Feijão tropeiro", "Feijão cozido e escorrido, refogado com bacon, linguiça, ovos mexidos, couve e farinha de mandioca. Prato típico de Minas Gerais."),
    ];

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("InformationCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        // Must be added before BuildPanel runs, which looks this component up on the root and
        // relies on finding it.
        var screen = root.AddComponent<InformationScreen>();
        TitleBar.Build(root, "Receitas", screen.Back);

        var y = ListHeading.Build(root, "Receitas da semana", "Toque em uma receita para ver os detalhes.");

        var list = WidgetFactory.ScrollView(root, "RecipeList", spacing: 12);
        // The heading returns the height at which it ends, so the list starts there and fills the
        // rest of the screen.
        list.Rect.Stretch(24, y, 24, 24);
        foreach (var recipe in Recipes)
        {
            BuildCard(list.Content!.SceneObject, recipe);
        }

        // Built after the list, so the panel is a later sibling and lies over the cards.
        screen.panel = BuildPanel(root);
        // Built active so that it becomes the shared panel, then hidden until a card opens it.
        screen.panel.SceneObject.SetActive(false);
    }

    private static void BuildCard(SceneObject list, (string Picture, string Title, string Description) recipe)
    {
        var obj = new SceneObject("Card" + recipe.Picture, list);
        obj.AddComponent<WidgetRect>().SizeDelta = new System.Numerics.Vector2(0, 120);
        var bg = obj.AddComponent<ImageWidget>();
        bg.CornerRadius = 8;
        obj.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var button = obj.AddComponent<ButtonWidget>();
        // The button's state colours tint this background, which is why it gets no colour of its
        // own.
        button.TargetGraphic = bg;
        button.Colours = new ColourBlock { Normal = UiColours.Surface, Highlighted = UiColours.Hex("#EEF3FA"), Pressed = UiColours.Hex("#DCE6F5") };

        var img = WidgetFactory.Image(obj, "Img", Colour.White, RecipeArt.Get(recipe.Picture));
        // Centred on the left edge: 96 high in a card of 120 leaves 12 above and below.
        img.Rect.Place(0, 0.5f, 12, 0, 96, 96);
        img.Rect.Pivot = new System.Numerics.Vector2(0, 0.5f);
        img.CornerRadius = 6;
        img.RaycastTarget = false;
        var title = WidgetFactory.Text(obj, "Title", recipe.Title, 18, bold: true);
        title.Rect.TopRow(12, 24, 12 + 96 + 12, 12);
        var description = WidgetFactory.Text(obj, "Description", recipe.Description, 14, colour: UiColours.TextSecondary);
        // Starts right of the picture (12 + 96 + 12 = 120) and under the title (12 + 24 + 4 = 40),
        // leaving 120 - 40 - 8 = 72 for the text.
        description.Rect.Stretch(12 + 96 + 12, 12 + 24 + 4, 12, 8);
        description.VerticalAlignment = VerticalAlignment.Top;

        var item = obj.AddComponent<ReceitaItem>();
        item.img = img;
        item.title = title;
        item.description = description;
        button.Clicked.AddListener(item.UpdateReceita);
    }

    private static ReceitaController BuildPanel(SceneObject root)
    {
        var obj = new SceneObject("ReceitaPanel", root);
        // The top 56 stay uncovered, so the title bar and its back arrow remain usable while the
        // panel is open.
        obj.AddComponent<WidgetRect>().Stretch(0, 56, 0, 0);
        var bg = obj.AddComponent<ImageWidget>();
        bg.Colour = UiColours.Background;

        var card = WidgetFactory.Image(obj, "Card", UiColours.Surface);
        // The height adds up the rows inside: 436 in all. The description starts at 320 and stops
        // 16 from the bottom, which leaves it 100. Change the picture or title size here and in
        // the rows below together.
        card.Rect.TopRow(16, 16 + 240 + 16 + 40 + 8 + 100 + 16, 24, 24);
        card.CornerRadius = 8;
        card.RaycastTarget = false;
        card.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var img = WidgetFactory.Image(card.SceneObject, "Img", Colour.White);
        img.Rect.Place(0.5f, 0, 0, 16, 240, 240);
        img.Rect.Pivot = new System.Numerics.Vector2(0.5f, 0);
        img.CornerRadius = 8;
        img.RaycastTarget = false;
        // Title and description start empty because no recipe has been chosen yet.
        var title = WidgetFactory.Text(card.SceneObject, "Title", "", 28, bold: true);
        title.Rect.TopRow(16 + 240 + 16, 40, 16, 16);
        var description = WidgetFactory.Text(card.SceneObject, "Description", "", 18);
        description.Rect.Stretch(16, 16 + 240 + 16 + 40 + 8, 16, 16);
        description.VerticalAlignment = VerticalAlignment.Top;

        var screen = root.GetComponent<InformationScreen>()!;
        var close = WidgetFactory.Button(obj, "FecharButton", "Fechar", screen.ClosePanel);
        close.Rect.BottomRow(24, 48, 24, 24);

        var panel = obj.AddComponent<ReceitaController>();
        panel.img = img;
        panel.title = title;
        panel.description = description;
        return panel;
    }
}
