using Platform;

namespace Connectivity;

/// <summary>
/// Keeps the logged-in user's <see cref="Profile"/> across scene loads. The
/// home scene's <see cref="ProfileManager"/> is unloaded whenever another
/// scene opens, so the profile lives here, on an object that persists, and
/// every new manager takes it over: the home, the account screens and the
/// content agree on who is logged in.
/// </summary>
public sealed class ProfileKeeper : Component
{
    private static ref ProfileKeeper? _instance => ref SharedInstance.Remembered<ProfileKeeper>();

    /// <summary>The profile every manager of this run shares; null until the first manager hands its own over.</summary>
    public Profile? profile;

    /// <summary>The keeper of the running engine, created (persistent) on first use.</summary>
    public static ProfileKeeper instance => SharedInstance.FindOrCreate(ref _instance, nameof(ProfileKeeper));

    /// <summary>The shared profile, created empty when no manager has handed one over yet.</summary>
    public static Profile Current => instance.profile ??= new Profile();

    protected override void Created() => SceneObject.PersistAcrossLoads();
}
