/*
 * Checks that state reached through static names belongs to the current engine, first with one
 * engine after another, then with two engines alive on two threads. Seen takes a snapshot of the
 * values and Dirty changes them; comparing a snapshot with one from an untouched engine shows
 * whether anything leaked.
 */
using AppLanguage;
using AppMenu;
using Connectivity;
using Engagement;
using Platform;
using Transport = Connectivity.Connectivity;

namespace App.Tests.Structure;

/// <summary>The app's shared names read the state of the engine that is current, so each engine starts fresh.</summary>
public sealed class AppStateTests
{
    /// <summary>
    /// One tuple, so that a single comparison covers all the values and a failure shows them side
    /// by side.
    /// </summary>
    private static (bool Done, string Reply, int Language, int Score, bool Filed, string Address) Seen() =>
        (Transport.isDone, Transport.serverLastResponse, LanguageManager.currentLanguage, GameManager.score,
         DBProfile.HasData("users"), ConnectivitySettings.BaseAddress);

    private static void Dirty(string tag)
    {
        Transport.isDone = false;
        Transport.serverLastResponse = tag;
        LanguageManager.currentLanguage = 1;
        // The score comes from the tag: "primeiro" gives 8 and "outro" gives 5.
        GameManager.score = tag.Length;
        DBProfile.SetData("users", new DataProfile());
        ConnectivitySettings.Configure("https://" + tag + ".exemplo.com.br");
    }

    [Fact]
    public void A_new_engine_starts_with_fresh_app_state_and_its_own_shared_instances()
    {
        WarningManager earlier;
        (bool, string, int, int, bool, string) fresh;
        // The first host is disposed at the end of this block, before the second one is made.
        using (var first = new HeadlessHost())
        {
            fresh = Seen();
            Dirty("primeiro");
            earlier = WarningManager.instance;
        }

        using var second = new HeadlessHost();

        Assert.Equal(fresh, Seen());
        Assert.NotSame(earlier, WarningManager.instance);
        Assert.Same(second.Engine, WarningManager.instance.SceneObject.Engine);
    }

    [Fact]
    public void Engines_on_two_threads_keep_their_own_app_state_at_the_same_time()
    {
        // The two threads meet twice: once when the other engine is dirty, and again when this
        // thread has taken its snapshot. Without the first meeting this thread could look too
        // early and miss a leak.
        using var ready = new Barrier(2);
        (bool, string, int, int, bool, string)? seenOnOther = null;
        var other = new Thread(() =>
        {
            using var host = new HeadlessHost();
            Dirty("outro");
            ready.SignalAndWait(); // both engines are dirty
            ready.SignalAndWait(); // the main thread has looked
            host.Step();
            seenOnOther = Seen();
        });
        using var main = new HeadlessHost();
        var fresh = Seen();
        other.Start();
        ready.SignalAndWait();
        main.Step();
        var seenHere = Seen();
        ready.SignalAndWait();
        // The other thread writes its snapshot before it ends, so it may be read only after this.
        other.Join();

        Assert.Equal(fresh, seenHere);
        Assert.Equal((false, "outro", 1, 5, true, "https://outro.exemplo.com.br/apps/"), seenOnOther);
    }
}
