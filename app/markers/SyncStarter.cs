using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// Starts the content synchronisation once someone is logged in (the home's
/// panel, the account screens or the auto-login): the video file names need
/// the user's type. Once per user and run of the app, also when the home is
/// built again after another scene; <see cref="ARManager.LoadData"/> runs it
/// again on demand.
/// </summary>
public sealed class SyncStarter : Component
{

    public GeoLocalization? geo;

    protected override void EveryFrame()
    {
        var profile = ProfileManager.Of(Engine)?.profile;
        if (geo is null || profile is not { IsLoggedIn: true })
        {
            return;
        }
        var who = profile.id + "/" + profile.userType;
        var last = Engine.State<LastSynced>();
        if (last.Value == who)
        {
            return;
        }
        last.Value = who;
        geo.InitializeGPS();
    }

    // Who the engine last synchronised for (id/type), so a home built again does not start again.
    private sealed class LastSynced
    {
        public string? Value;
    }
}
