/*
 * Holds a table of dish names and drawing functions, and looks pictures up in it by name. Get
 * finds the entry and hands its function to DrawnArt.Get; when run, that function calls Dish,
 * which paints the table and plate, lets the entry's own callback add the food, and makes the
 * Picture. Coordinates are pixels on a square canvas whose plate is centred at 120, 120.
 */
using System.Collections.Immutable;
using Platform;

namespace AppResources;

/// <summary>Small pictures of the recipe cards: each dish on a plate, on a coloured table.</summary>
public static class RecipeArt
{
    public const int Size = 240;

    /// <summary>
    /// Each name appears twice, as the lookup name and as Dish's argument, and the two must agree
    /// for the key in Get to match the name given to the picture. The order here is the order in
    /// which Names lists them.
    /// </summary>
    private static readonly ImmutableArray<(string Name, Func<Picture> Draw)> Pictures =
    [
        ("PaoDeQueijo", () => Dish("PaoDeQueijo", "#FFE0B2", art =>
        {
            foreach (var (x, y) in new[] { (96f, 96f), (144f, 96f), (120f, 140f), (84f, 140f), (156f, 140f), (120f, 72f) })
            {
                art.Circle(x, y, 20, UiColours.Hex("#E0A030"));
                // The lighter spot is shifted up and left of each ball, so it has to follow that
                // ball's own circle.
                art.Circle(x - 5, y - 6, 8, UiColours.Hex("#F6C96A"));
            }
        })),
        ("Brigadeiro", () => Dish("Brigadeiro", "#F8BBD0", art =>
        {
            foreach (var (x, y) in new[] { (92f, 100f), (128f, 88f), (160f, 112f), (108f, 140f), (146f, 150f) })
            {
                art.Circle(x, y, 16, UiColours.Hex("#4E342E"));
                art.Circle(x - 4, y - 5, 4, UiColours.Hex("#8D6E63"));
            }
        })),
        ("Moqueca", () => Dish("Moqueca", "#B2DFDB", art =>
        {
            art.Circle(120, 120, 64, UiColours.Hex("#5D4037"));
            // Radius 56 over 64 leaves a dark rim 8 wide around the filling.
            art.Circle(120, 120, 56, UiColours.Hex("#E65100"));
            art.RoundRect(88, 100, 44, 22, 10, UiColours.Hex("#FFF3E0"));
            art.RoundRect(118, 126, 40, 20, 10, UiColours.Hex("#FFF3E0"));
            art.Circle(96, 140, 8, UiColours.Hex("#D32F2F"));
            art.Circle(148, 100, 8, UiColours.Hex("#D32F2F"));
            art.Circle(132, 154, 5, UiColours.Hex("#388E3C"));
            art.Circle(104, 90, 5, UiColours.Hex("#388E3C"));
        })),
        ("BoloDeFuba", () => Dish("BoloDeFuba", "#C5CAE9", art =>
        {
            art.Ring(120, 120, 62, 20, UiColours.Hex("#F9C74F"));
            // The two darker rings go over the body's edges, 62 to 56 outside and 24 to 20 inside;
            // the plate shows through the hole.
            art.Ring(120, 120, 62, 56, UiColours.Hex("#D68C1E"));
            art.Ring(120, 120, 24, 20, UiColours.Hex("#D68C1E"));
        })),
        ("FeijaoTropeiro", () => Dish("FeijaoTropeiro", "#DCEDC8", art =>
        {
            art.Circle(120, 120, 60, UiColours.Hex("#A1887F"));
            foreach (var (x, y) in new[] { (100f, 100f), (136f, 96f), (150f, 130f), (112f, 146f), (90f, 126f), (128f, 122f) })
            {
                art.Circle(x, y, 7, UiColours.Hex("#5D4037"));
            }
            art.RoundRect(96, 84, 30, 10, 5, UiColours.Hex("#2E7D32"));
            art.RoundRect(132, 144, 28, 10, 5, UiColours.Hex("#2E7D32"));
            art.Circle(120, 120, 12, UiColours.Hex("#FFF8E1"));
            art.Circle(120, 120, 6, UiColours.Hex("#FBC02D"));
        })),
    ];

    public static IEnumerable<string> Names => Pictures.Select(p => p.Name);

    /// <summary>The recipe's picture; throws <see cref="KeyNotFoundException"/> for a name that has none.</summary>
    public static Picture Get(string name)
    {
        foreach (var (known, draw) in Pictures)
        {
            // The match is exact, including case, so "moqueca" finds nothing and ends in the
            // exception.
            if (known == name)
            {
                return DrawnArt.Get("Receitas/" + name, draw);
            }
        }
        throw new KeyNotFoundException("No recipe picture is named " + name + ".");
    }

    /// <summary>
    /// The food comes last so that it lies on the plate, and should stay within radius 76, where
    /// the plate's grey ring begins. The shadow is the plate's circle moved 4 down, so only a thin
    /// crescent shows below the plate.
    /// </summary>
    private static Picture Dish(string name, string table, Action<PixelArt> food)
    {
        var art = new PixelArt(Size, Size).Fill((_, _) => UiColours.Hex(table));
        art.Circle(120, 124, 92, Colour.Black.WithAlpha(0.08f));
        art.Circle(120, 120, 92, Colour.White);
        art.Ring(120, 120, 78, 76, UiColours.Border);
        food(art);
        return art.ToPicture("Receitas/" + name);
    }
}
