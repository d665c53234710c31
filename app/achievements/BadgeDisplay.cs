using Platform;

namespace Achievment;

/// <summary>
/// The panel that lists badges by name. Badges are created locked from
/// templates under <see cref="layoutGroup"/>, unlocked and locked by name,
/// described and forgotten; nothing is stored beyond the scene.
/// </summary>
public class BadgeDisplay : Component
{
    public const string TemplatePath = "Badges/BadgeDisplay";

    protected static ref BadgeDisplay? _instance => ref SharedInstance.Remembered<BadgeDisplay>();

    /// <summary>Where badge objects are created; part of the display template.</summary>
    public Transform? layoutGroup;

    /// <summary>The listed badges, in creation order.</summary>
    public List<BadgeLink> badges = new();

    /// <summary>The display in the loaded scenes, searched on every read; when there is none, a new one made by <see cref="GetDisplay"/>.</summary>
    public static BadgeDisplay instance => Of(Engine.Current);

    /// <summary>
    /// The display of <paramref name="engine"/>, searched for on every read as
    /// <see cref="instance"/> is for the current engine; one is built by
    /// <see cref="GetDisplay"/> (in the running engine, the one frame code passes) when there is none.
    /// </summary>
    public static BadgeDisplay Of(Engine engine)
    {
        ref var remembered = ref SharedInstance.Remembered<BadgeDisplay>(engine);
        remembered = engine.Find<BadgeDisplay>() ?? GetDisplay();
        return remembered;
    }

    /// <summary>
    /// Builds a display from its template under the first canvas in the
    /// loaded scenes, or under a new object "Canvas" when there is none (our
    /// canvas scales to the screen and takes the pointer by itself).
    /// </summary>
    public static BadgeDisplay GetDisplay()
    {
        var engine = Engine.Current;
        var canvas = engine.Find<Canvas>();
        if (canvas is null)
        {
            canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        }
        engine.Log.Info(canvas.Name);
        var template = engine.Resources.Load<Template>(TemplatePath)
            ?? throw new InvalidOperationException($"Badge display template '{TemplatePath}' not found.");
        var copy = template.Instantiate(canvas.SceneObject);
        var display = copy.GetComponent<BadgeDisplay>();
        if (display is null)
        {
            copy.DestroyNow();
            throw new InvalidOperationException($"Badge display template '{TemplatePath}' has no BadgeDisplay on its root.");
        }
        return display;
    }

    /// <summary>
    /// Creates a locked badge and lists it. A badge whose name is listed
    /// already is still created (locked) but not listed, so no lookup by
    /// name reaches it.
    /// </summary>
    public void CreateBadge(string templateName, string name, string description)
    {
        var parent = layoutGroup ?? Transform;
        var link = BadgeLink.CreateBadge(templateName, parent, name, description);
        link.Deactivate();
        if (Find(link.name) is null)
        {
            badges.Add(link);
        }
    }

    public void ActivateBadge(string name) => Find(name)?.Activate();

    public void DeactivateBadge(string name) => Find(name)?.Deactivate();

    public string GetBadgeDescription(string name) => Find(name)?.description ?? "";

    /// <summary>Forgets the badge; its object stays on screen as it looks now.</summary>
    public void DeleteBadge(string name)
    {
        if (Find(name) is { } link)
        {
            badges.Remove(link);
        }
    }

    private BadgeLink? Find(string name)
    {
        foreach (var link in badges)
        {
            if (string.Equals(link.name, name, StringComparison.Ordinal))
            {
                return link;
            }
        }
        return null;
    }
}
