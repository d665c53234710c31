using System.Collections;
using Platform;

namespace Connectivity;

/// <summary>
/// "Sair" on the server: the back end's "logout" action ends the session of the cookie the request
/// carries, and the cookie then leaves the cookie store (and "cookies.json"), so the next start does
/// not log in by itself. The request runs on an object of its own that outlives the screen that asked
/// for it; the cookie is dropped once the reply is in, whatever it says (offline too: the session then
/// simply lapses on the server), and the object goes.
/// </summary>
public sealed class ServerSignOut : Component
{
    /// <summary>The back end's session cookie.</summary>
    public const string SessionCookieName = "app360_session";

    /// <summary>The request that ended the session (for tests and the log).</summary>
    public BackendRequest? Request { get; private set; }

    /// <summary>Starts signing out of the back end; returns at once.</summary>
    public static ServerSignOut Begin(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.MakeCurrent();
        var host = new SceneObject(nameof(ServerSignOut));
        host.PersistAcrossLoads();
        var signOut = host.AddComponent<ServerSignOut>();
        signOut.StartTask(signOut.Run());
        return signOut;
    }

    private IEnumerator Run()
    {
        Request = Connectivity.ConnectToDB("", "logout", "users", false);
        StartTask(Request);
        yield return Wait.Until(() => Request.IsDone);
        ForgetSessionCookie(Engine);
        Engine.Log.Info(Request.Reply.Trim() == "success" ? "Signed out: the session ended on the server." : "Signed out here; the server did not confirm (its session lapses by itself).");
        SceneObject.Destroy();
    }

    /// <summary>Drops the back end's session cookie from the store and from its file.</summary>
    public static void ForgetSessionCookie(Engine engine) => BackendClient.Of(engine).ForgetCookie(SessionCookieName);
}
