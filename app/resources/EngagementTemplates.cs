using Platform;

namespace AppResources;

/// <summary>Registers the templates of the engagement screens under their resource paths.</summary>
public static class EngagementTemplates
{
    public static void Register(Resources resources)
    {
        BadgeTemplates.Register(resources);
        AgendaTemplates.Register(resources);
    }
}
