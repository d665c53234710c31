using Platform;

namespace Achievment;

/// <summary>The display's record of one badge: its component, its object, and copies of its name and description.</summary>
public class BadgeLink
{
    /// <summary>Where badge templates are registered: this prefix, then the template's name.</summary>
    public const string TemplateFolder = "Badges/";

    public Badge? badge;

    public SceneObject? badgeObject;

    /// <summary>Every lookup by name compares with this copy.</summary>
    public string name = "";

    public string description = "";

    public BadgeLink CreateBadgeLink(Badge b, SceneObject go, string nam, string desc)
    {
        badge = b;
        badgeObject = go;
        name = nam;
        description = desc;
        return this;
    }

    /// <summary>Unlocked: the badge's unlocked picture shows.</summary>
    public void Activate() => badge?.unlockedImage?.SetActive(true);

    /// <summary>Locked: the unlocked picture is hidden.</summary>
    public void Deactivate() => badge?.unlockedImage?.SetActive(false);

    /// <summary>
    /// Builds the template "Badges/" + <paramref name="templateName"/> under
    /// <paramref name="layoutGroup"/> and links it. Throws when the template
    /// is missing or has no <see cref="Badge"/> on its root; the half-made
    /// copy is then removed, so nothing unlisted is left on screen.
    /// </summary>
    public static BadgeLink CreateBadge(string templateName, Transform layoutGroup, string name, string description)
    {
        ArgumentNullException.ThrowIfNull(layoutGroup);
        var path = TemplateFolder + templateName;
        var template = layoutGroup.SceneObject.Engine.Resources.Load<Template>(path)
            ?? throw new InvalidOperationException($"Badge template '{path}' not found.");
        var copy = template.Instantiate(layoutGroup.SceneObject);
        var badge = copy.GetComponent<Badge>();
        if (badge is null)
        {
            copy.DestroyNow();
            throw new InvalidOperationException($"Badge template '{path}' has no Badge on its root.");
        }
        badge.badgeName = name;
        badge.description = description;
        return new BadgeLink().CreateBadgeLink(badge, copy, badge.badgeName, badge.description);
    }
}
