using System.Numerics;
using AppContent;
using AppResources;
using Engagement;
using Platform;

namespace AppScenes;

/// <summary>
/// The bonus stars over the home video: a counter of three star slots in its
/// top-left corner and three icons that pop up over the picture; clicking an
/// icon adds a star, updates the counter and hides the icon.
/// </summary>
public static class BonusStars
{
    public const float IconSize = 64f;

    /// <summary>Adds the counter and the icons to the home video's frame (the child "HomeVideo" of <paramref name="root"/>).</summary>
    public static BonusIconController Build(SceneObject root, UIManager hub)
    {
        var frame = root.FindChild("HomeVideo") ?? root;
        var layer = new SceneObject("BonusStars", frame);
        layer.AddComponent<WidgetRect>().Stretch();
        var controller = layer.AddComponent<BonusIconController>();

        var counter = WidgetFactory.Image(layer, "StarCounter", Colour.Black.WithAlpha(0.45f));
        counter.Rect.Place(0, 0, 8, 8, 3 * 28 + 2 * 4 + 16, 40);
        counter.CornerRadius = 20;
        counter.RaycastTarget = false;
        var stars = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            var slot = WidgetFactory.Image(counter.SceneObject, "Slot" + (i + 1), Colour.White, BonusArt.Slot);
            slot.Rect.Place(0, 0.5f, 8 + i * 32, 0, 28, 28);
            slot.Rect.Pivot = new Vector2(0, 0.5f);
            slot.RaycastTarget = false;
            var star = WidgetFactory.Image(slot.SceneObject, "StarX" + (i + 1), Colour.White, BonusArt.Star);
            star.Rect.Stretch();
            star.RaycastTarget = false;
            star.SceneObject.SetActive(false);
            stars[i] = star.SceneObject;
        }
        (controller.starX1, controller.starX2, controller.starX3) = (stars[0], stars[1], stars[2]);

        // Three places over the picture, clear of the counter and the full-screen button.
        var places = new[] { new Vector2(0.22f, 0.55f), new Vector2(0.5f, 0.35f), new Vector2(0.78f, 0.55f) };
        controller.iconBonus = new SceneObject[places.Length];
        for (var i = 0; i < places.Length; i++)
        {
            controller.iconBonus[i] = Icon(layer, i + 1, places[i], controller);
        }

        layer.AddComponent<HomeBonus>().hub = hub;
        return controller;
    }

    private static SceneObject Icon(SceneObject layer, int number, Vector2 at, BonusIconController controller)
    {
        var image = WidgetFactory.Image(layer, "IconBonus" + number, Colour.White, BonusArt.Icon);
        image.Rect.Place(at.X, at.Y, 0, 0, IconSize, IconSize);
        var button = image.SceneObject.AddComponent<ButtonWidget>();
        button.TargetGraphic = image;
        button.Colours = new ColourBlock { Highlighted = new Colour(1f, 0.97f, 0.85f), Pressed = new Colour(0.9f, 0.85f, 0.7f) };
        var icon = image.SceneObject;
        button.Clicked.AddListener(() =>
        {
            controller.AddStar();
            controller.StarCount();
            icon.SetActive(false);
        });
        icon.SetActive(false);
        return icon;
    }
}
