/*
 * Builds the benchmark's screens from WidgetFactory parts while keeping a running count of the
 * graphics they should draw. Build places the fixed parts from the top down, adds cards while a
 * whole one fits the budget, then fills the remainder with single text lines. The count is
 * arithmetic, not a measurement, so it holds only while the per-part numbers match what the
 * factory creates. The benchmark program compares the collected graphics with the constant and
 * stops if they differ.
 */
using System.Numerics;
using Platform;
using Presentation;

namespace Widgets.Bench;

/// <summary>
/// The two screens the benchmark draws: a canvas with nothing on it, and a
/// catalogue as the app shows one — a title bar, a search field, a row of
/// category chips and a scrolling list of cards (thumbnail, accented title,
/// rich-text description, a button; every fourth card a comment field) —
/// made of exactly <see cref="Graphics"/> drawn graphics.
/// </summary>
internal static class CatalogueScreen
{
    public const int Graphics = 500;

    /// <summary>
    /// Must change together with Card: a graphic added there without raising this number makes the
    /// total overshoot.
    /// </summary>
    private const int GraphicsPerCard = 6;       // card, thumbnail, title, description, button and its label
    private const int GraphicsPerField = 3;      // surface, placeholder, text
    private const int Thumbnails = 24;

    private static readonly string[] Places =
    [
        "Cristo Redentor", "Pão de Açúcar", "Praia de Copacabana", "Elevador Lacerda", "Teatro Amazonas",
        "Cataratas do Iguaçu", "Pelourinho", "Ouro Preto", "Lençóis Maranhenses", "Fernando de Noronha",
        "Chapada Diamantina", "São Luís", "Mercado Ver-o-Peso", "Jalapão", "Bonito", "Ilha Grande",
    ];

    private static readonly string[] Chips = ["Praias", "Museus", "Natureza", "Cidades", "Festas"];

    /// <summary>
    /// No background is passed, since the benchmark expects this screen to yield no graphics at
    /// all.
    /// </summary>
    public static void BuildEmpty(Scene scene) => WidgetFactory.Canvas("EmptyCanvas");

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("CatalogueCanvas", background: UiColours.Background);
        var root = canvas.SceneObject;
        // Starts at one for the canvas background.
        var count = 1;

        var bar = WidgetFactory.Image(root, "TitleBar", UiColours.Primary);
        bar.Rect.TopRow(0, 56);
        var title = WidgetFactory.Text(bar.SceneObject, "Title", "Catálogo 360°", 28, bold: true, colour: Colour.White);
        title.Rect.Stretch(24, 0, 24, 0);
        count += 2;

        // The running top edge of the next row, each step being a row's height plus a gap of 12:
        // 68 for the search field, 124 for the chips, 172 for the list.
        var y = 56f + 12f;
        var search = WidgetFactory.InputField(root, "Search", "Buscar vídeos, lugares, atrações…");
        search.Rect.TopRow(y, 44, 24, 24);
        count += GraphicsPerField;
        y += 44 + 12;

        var chips = WidgetFactory.Panel(root, "Chips");
        chips.TopRow(y, 36, 24, 24);
        var row = chips.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 8;
        foreach (var label in Chips)
        {
            var chip = WidgetFactory.Button(chips.SceneObject, "Chip" + label, label, width: 88, height: 36);
            chip.GetComponentInChildren<TextWidget>()!.FontSize = 15;
            // Two for each button, its surface and its label.
            count += 2;
        }
        y += 36 + 12;

        var more = WidgetFactory.Button(root, "MoreButton", "Carregar mais vídeos");
        more.Rect.BottomRow(16, 48, 24, 24);
        count += 2;

        var list = WidgetFactory.ScrollView(root, "List", spacing: 8);
        list.Rect.AnchorMin = new Vector2(0, 0);
        list.Rect.AnchorMax = new Vector2(1, 1);
        list.Rect.Pivot = new Vector2(0.5f, 0);
        // The anchors stretch with the canvas, so this is an amount taken off: 16 at each side,
        // and in height the 172 above the list plus 76 for the bottom button, its margin and a
        // gap, 248 in all.
        list.Rect.SizeDelta = new Vector2(-32, -(y + 16 + 48 + 12));
        list.Rect.AnchoredPosition = new Vector2(0, y);
        // The list adds one graphic of its own besides its content.
        count += 1;

        // Made once and shared in turn, so card 24 shows the same picture object as card 0.
        var pictures = Enumerable.Range(0, Thumbnails).Select(Thumbnail).ToArray();
        var content = list.Content!.SceneObject;
        // Only the budget ends this loop. The fixed parts use 19 of the 500; 17 groups of four
        // cards at 27 each bring the count to 478, and three plain cards to 496. Card 71 would
        // have a field and need 9, so it stops there with 71 cards.
        for (var i = 0; ; i++)
        {
            var withField = i % 4 == 3;
            var size = GraphicsPerCard + (withField ? GraphicsPerField : 0);
            if (count + size > Graphics)
            {
                break;
            }
            Card(content, i, pictures[i % pictures.Length], withField);
            count += size;
        }
        // Whatever the cards leave over becomes the list's closing lines, so the total is exact.
        for (var i = 0; count < Graphics; i++, count++)
        {
            // With the present numbers four of these lines are added, the closing sentence and
            // pages 2 to 4.
            var note = WidgetFactory.Text(content, $"Note{i}", i == 0 ? "Fim da lista — <i>volte amanhã para ver as novidades</i>." : $"Página {i + 1} de conteúdos", 14, colour: UiColours.TextSecondary);
            note.Rect.SizeDelta = new Vector2(0, 24);
        }
    }

    private static void Card(SceneObject content, int i, Picture thumbnail, bool withField)
    {
        var place = Places[i % Places.Length];
        var card = WidgetFactory.Image(content, $"Card{i}", UiColours.Surface);
        // The heights follow from the fixed offsets below: the button ends at 84 + 32 = 116 and
        // the comment field at 126 + 44 = 170, so moving either means changing these too.
        card.Rect.SizeDelta = new Vector2(0, withField ? 180 : 124);
        card.CornerRadius = 6;
        card.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var obj = card.SceneObject;

        var thumb = WidgetFactory.Image(obj, "Thumbnail", Colour.White, thumbnail);
        thumb.Rect.Place(0, 0, 12, 14, 96, 96);
        thumb.PreserveAspect = true;

        // The part number rises each time the sixteen places run out, so card 16 is the first
        // place again, as part 2.
        var name = WidgetFactory.Text(obj, "Title", $"{place} — parte {i / Places.Length + 1}", 18, bold: true);
        name.Rect.TopRow(10, 28, 120, 12);
        name.Wrap = false;

        // Minutes run from 2 to 10 and days from 1 to 6, so neighbouring cards have different
        // texts to lay out.
        var minutes = 2 + i % 9;
        var description = WidgetFactory.Text(obj, "Description",
            $"Vídeo 360° de <b>{minutes} min</b> · <color=#2E7D32>disponível</color> · <i>atualizado há {1 + i % 6} dias</i>", 14,
            colour: UiColours.TextSecondary);
        description.Rect.TopRow(40, 40, 120, 12);
        description.VerticalAlignment = VerticalAlignment.Top;

        var watch = WidgetFactory.Button(obj, "Watch", "Assistir", width: 120, height: 32);
        // Anchored to the right edge, hence the negative offset of 12.
        watch.Rect.Place(1, 0, -12, 84, 120, 32);
        watch.GetComponentInChildren<TextWidget>()!.FontSize = 15;

        if (withField)
        {
            var field = WidgetFactory.InputField(obj, "Comment", "Deixe um comentário…");
            field.Rect.TopRow(126, 44, 12, 12);
        }
    }

    /// <summary>A small picture of its own for each thumbnail, as downloaded ones would be.</summary>
    private static Picture Thumbnail(int n)
    {
        const int Side = 96;
        var rgba = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                // Four bytes to a pixel, row after row from the top.
                var o = (y * Side + x) * 4;
                // Each remainder keeps its channel within a byte, red from 40 to 239, green from
                // 60 to 239 and blue from 90 to 249, and n shifts the gradients so that the
                // pictures differ.
                rgba[o] = (byte)(40 + (n * 37 + x) % 200);
                rgba[o + 1] = (byte)(60 + (n * 53 + y) % 180);
                rgba[o + 2] = (byte)(90 + (n * 29 + x + y) % 160);
                rgba[o + 3] = 255;
            }
        }
        return Picture.FromPixels($"thumbnail{n}", Side, Side, rgba);
    }
}
