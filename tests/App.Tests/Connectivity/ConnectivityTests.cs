/*
 * Sends requests through the static transport to a loopback server and checks the address on the
 * wire, what is filed in DBProfile, what is logged, and how waiting or abandoned requests leave
 * the shared state. A test sets the server's answer first, then Send starts the routine on Runner
 * and steps frames until isDone is true again. Tests about turns and stopping hold the replies
 * back and step the host themselves. The outcome is read from static members of the transport,
 * which the next request may overwrite, so a test that compares two requests keeps the earlier
 * object in a local.
 */
using System.Globalization;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Connectivity;

public class ConnectivityTests : BackendTestBase
{
    public ConnectivityTests()
    {
    }

    /// <summary>
    /// Lets a derived class pick the other kind of host. It is not public because xUnit accepts a
    /// single public constructor on a test class.
    /// </summary>
    private protected ConnectivityTests(bool settles)
        : base(settles)
    {
    }

    // Frames a test waits for a loopback reply. On the unsettled host each lasts 5 ms of real time, so
    // this is 3 s there: a loaded machine running every project at once took more than 40 frames
    // (200 ms) for a held reply to travel. The waits end as soon as their condition holds.
    private const int ReplyFrames = 600;

    /// <summary>
    /// The log expectations below are compared character by character, so these pieces must match
    /// the transport's markup exactly, spaces included.
    /// </summary>
    private const string Blue = "<b><color=#111199FF>";
    private const string End = "</color></b>";
    private const string Action = "<color=#FF9911FF>action=</color>";
    private const string And = "<color=#999911FF>&</color>";

    /// <summary>
    /// Letters outside ASCII and spaces are escaped as UTF-8 bytes ("João da" becomes
    /// "Jo%C3%A3o%20da"), while "=", "&amp;" and "+" pass through unchanged. "#" and "%" become
    /// "%23" and "%25"; escaping twice would turn "a#b" into "a%2523b". An empty command still
    /// leaves the "&amp;" that follows the action.
    /// </summary>
    [Theory]
    [InlineData("", "get", "dataset", "/apps/app360/dataset.php?action=get&")]
    [InlineData("user_id=7&video_id=3&latitude=0&longitude=0", "addview", "views",
        "/apps/app360/views.php?action=addview&user_id=7&video_id=3&latitude=0&longitude=0")]
    [InlineData("nome=João da Silva&city=São Paulo", "insert", "users",
        "/apps/app360/users.php?action=insert&nome=Jo%C3%A3o%20da%20Silva&city=S%C3%A3o%20Paulo")]
    [InlineData("q=a&b=c=d&e=1+2", "get", "areas", "/apps/app360/areas.php?action=get&q=a&b=c=d&e=1+2")]
    [InlineData("password=a#b%c", "login", "users", "/apps/app360/users.php?action=login&password=a%23b%25c")]
    public void The_address_is_the_joined_pieces_escaped_once(string command, string action, string script, string expected)
    {
        // The last argument asks for no parsed result, since only the request target matters here.
        Send(ConnectivityService.ConnectToDB(command, action, script, false));

        Assert.Equal(expected, Server.LastTarget);
    }

    [Fact]
    public void A_routine_does_nothing_until_started()
    {
        // Calling the method only builds the routine: the three frames below pass with isDone
        // still true and no target recorded. Sending that same routine then produces exactly one
        // request.
        var routine = ConnectivityService.ConnectToDB("", "get", "dataset", true);
        Host.Step(3);

        Assert.True(ConnectivityService.isDone);
        Assert.Empty(Server.Targets);
        Send(routine);
        Assert.Single(Server.Targets);
    }

    [Fact]
    public void A_bare_word_reply_files_nothing_and_keeps_the_earlier_store()
    {
        // The first login files a record, so there is something the bare word could wrongly
        // replace.
        Server.Reply("{\"id\":\"1\"}");
        Send(ConnectivityService.ConnectToDB("", "login", "users", true));
        var earlier = DBProfile.GetData("users");

        Server.Reply("success");
        Send(ConnectivityService.ConnectToDB("", "login", "users", true));

        Assert.Equal("success", ConnectivityService.serverLastResponse);
        Assert.False(ConnectivityService.gotInfo);
        // The current profile is emptied although the filed one stays, so after such a reply the
        // two no longer agree.
        Assert.Empty(ConnectivityService.profile.data);
        Assert.Same(earlier, DBProfile.GetData("users"));
        Assert.Equal("1", earlier!.data["id"]);
    }

    [Fact]
    public void A_record_reply_is_filed_under_the_script_replacing_the_earlier_one()
    {
        Server.Reply("{\"id\":\"1\",\"nome\":\"Ana\"}");
        Send(ConnectivityService.ConnectToDB("", "login", "users", true));
        var first = DBProfile.GetData("users")!;

        Server.Reply("{\"id\":\"2\",\"nome\":\"Bia\"}");
        Send(ConnectivityService.ConnectToDB("", "login", "users", true));
        var second = DBProfile.GetData("users")!;

        Assert.True(ConnectivityService.gotInfo);
        Assert.NotSame(first, second);
        Assert.Same(ConnectivityService.profile, second);
        Assert.Equal(new[] { "id=2", "nome=Bia" }, second.data.Select(e => e.Key + "=" + e.Value));
        // Filing swaps in a new object instead of overwriting the old one, so code still holding
        // the first profile keeps reading "Ana".
        Assert.Equal("Ana", first.data["nome"]);
    }

    [Fact]
    public void Without_a_return_only_the_reply_text_and_the_done_flag_change()
    {
        // Recognisable objects are put in every shared slot beforehand, and gotInfo is set to
        // true, so that a reset or a replacement by the request would show.
        var profile = new DataProfile();
        var list = new ArrayDataProfile();
        var filed = new DataProfile();
        DBProfile.SetData("users", filed);
        ConnectivityService.profile = profile;
        ConnectivityService.arrayProfile = list;
        ConnectivityService.gotInfo = true;
        Server.Reply("{\"id\":\"9\"}");

        Send(ConnectivityService.ConnectToDB("nome=x", "update", "users", false));

        Assert.Equal("{\"id\":\"9\"}", ConnectivityService.serverLastResponse);
        Assert.True(ConnectivityService.gotInfo);
        Assert.Same(profile, ConnectivityService.profile);
        Assert.Same(list, ConnectivityService.arrayProfile);
        Assert.Same(filed, DBProfile.GetData("users"));
        Assert.Empty(filed.data);
    }

    /// <summary>
    /// An empty reply is filed as a list of one record with no entries, and gotInfo is still true.
    /// This differs from a single-record request, where an empty reply files nothing and leaves
    /// gotInfo false.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("[{\"id\":\"1\",\"n\":\"A\"},{\"id\":\"2\",\"n\":\"B\"}]", 2)]
    public void A_list_reply_always_files_at_least_one_record(string reply, int records)
    {
        Server.Reply(reply);

        Send(ConnectivityService.ConnectToDBArray("", "get", "dataset", true));

        Assert.True(ConnectivityService.gotInfo);
        var filed = DBProfile.GetArrayData("dataset")!;
        Assert.Same(ConnectivityService.arrayProfile, filed);
        Assert.Equal(records, filed.data.Count);
        // The first record is empty exactly when the reply was: "" gives one record of 0 entries,
        // the two-item reply gives a first record holding "id" and "n".
        Assert.Equal(reply.Length == 0, filed.data[0].Count == 0);
    }

    [Fact]
    public void A_record_request_writes_its_lines_with_the_password_left_out()
    {
        Server.Reply("{\"id\":\"7\",\"nome\":\"Ana\"}");

        Send(ConnectivityService.ConnectToDB("email=ana@x.com&password=segredo&type=cliente", "login", "users", true));

        // The masked form keeps "password=" and drops only its value, so the log still shows that
        // the field was sent.
        var query = Action + "login" + And + "email=ana@x.com&password=&type=cliente";
        Assert.Equal(new[]
        {
            Blue + "Informações enviadas ao script php:" + End + "users.php?" + query,
            Blue + "Linha Completa:" + End + Server.BaseAddress + "app360/users.php?" + query,
            Blue + "Texto vindo do www: " + End + "{\"id\":\"7\",\"nome\":\"Ana\"}",
            Blue + "Key found:" + End + "id" + Blue + "    Value:" + End + "7"
                + Blue + "Key found:" + End + "nome" + Blue + "    Value:" + End + "Ana",
            Blue + "Setting data to Profile: " + End + "users",
            "<b><color=#11FFFFFF>got Information: </color></b>True",
        }, TraceLines());
        // What the reply held is a developer trace: kept in the log file, never on the console.
        Assert.Equal([Blue + "Key found:" + End + "id" + Blue + "    Value:" + End + "7"
                + Blue + "Key found:" + End + "nome" + Blue + "    Value:" + End + "Ana"], Lines(LogLevel.Debug));
        // The mask and the colour tags touch the log only; the back end receives the real value
        // and a plain "action=".
        Assert.Equal("/apps/app360/users.php?action=login&email=ana@x.com&password=segredo&type=cliente", Server.LastTarget);
    }

    [Fact]
    public void A_list_request_writes_one_multi_line_key_dump()
    {
        // The second record lacks "n", so the dump must list each record's own keys. The separator
        // follows every record, the last one too, and the whole dump is one log entry.
        Server.Reply("[{\"id\":\"1\",\"n\":\"A\"},{\"id\":\"2\"}]");

        Send(ConnectivityService.ConnectToDBArray("", "get", "dataset", true));

        const string separator = "\n ======== Array Item =========\n";
        Assert.Equal(new[]
        {
            Blue + "Informações enviadas ao script php:" + End + "dataset.php?" + Action + "get" + And,
            Blue + "Linha Completa:" + End + Server.BaseAddress + "app360/dataset.php?" + Action + "get" + And,
            Blue + "Texto vindo do www: " + End + "[{\"id\":\"1\",\"n\":\"A\"},{\"id\":\"2\"}]",
            Blue + "Key found:" + End + "id" + Blue + "   value:" + End + "1\n"
                + Blue + "Key found:" + End + "n" + Blue + "   value:" + End + "A\n" + separator
                + Blue + "Key found:" + End + "id" + Blue + "   value:" + End + "2\n" + separator,
            Blue + "Setting data to Profile: " + End + "dataset",
            "<b><color=#11FFFFFF>got Information: </color></b>True",
        }, TraceLines());
    }

    [Fact]
    public void An_empty_record_reply_logs_an_empty_dump_and_no_filing()
    {
        // No reply was set, so the server answers with an empty body.
        Send(ConnectivityService.ConnectToDB("", "getAdress", "adress", true));

        // The three skipped lines are the two addresses and the reply text. The dump is written
        // even when empty, but the "Setting data to Profile" line is missing because nothing is
        // filed.
        Assert.Equal(new[] { "", "<b><color=#11FFFFFF>got Information: </color></b>False" }, TraceLines().Skip(3));
        Assert.Null(DBProfile.GetData("adress"));
    }

    [Fact]
    public void With_debugging_off_nothing_is_logged()
    {
        ConnectivityService.isDebugging = false;
        Server.Reply("{\"id\":\"1\"}");

        Send(ConnectivityService.ConnectToDB("password=x", "login", "users", true));

        // Entries is checked instead of the info lines, so a debug trace or a warning would fail
        // the test as well. The gotInfo check then shows that the reply was still processed.
        Assert.Empty(Host.LogCapture.Entries);
        Assert.True(ConnectivityService.gotInfo);
    }

    [Fact]
    public void A_stopped_request_is_released()
    {
        // The reply is never released in this test, so the pending work can only end because the
        // stopped task lets go of it.
        Server.Hold();
        Host.WallClockGuard = TimeSpan.FromSeconds(5);
        var task = Runner.StartTask(ConnectivityService.ConnectToDB("", "get", "areas", true));
        Host.Step(2);
        Assert.True(Host.Engine.HasPendingBackgroundWork);

        task.Stop();

        Assert.True(Host.RunUntil(() => !Host.Engine.HasPendingBackgroundWork, ReplyFrames));
        Assert.True(ConnectivityService.isDone); // the next request must not wait for this one
    }

    [Fact]
    public void Requests_take_their_turns_in_order_and_each_reads_its_own_reply()
    {
        // Each script gets a reply of its own shape, a list, a record or a bare word, so a reply
        // handed to the wrong request would be noticed.
        Server.Answer = t => t.Contains("/dataset.php", StringComparison.Ordinal) ? "[{\"name\":\"a\"}]"
            : t.Contains("/users.php", StringComparison.Ordinal) ? "{\"id\":\"7\"}" : "success";
        Server.Hold();
        var list = ConnectivityService.ConnectToDBArray("", "get", "dataset", true);
        var view = ConnectivityService.ConnectToDB("user_id=1", "addview", "views", true);
        var login = ConnectivityService.ConnectToDB("email=a", "login", "users", true);
        Runner.StartTask(list);
        Runner.StartTask(view);
        // The login runs on its own scene object, so destroying that object ends it without
        // touching the other two.
        var gone = new SceneObject("Tela").AddComponent<TaskRunner>();
        gone.StartTask(login);
        Assert.True(Host.RunUntil(() => Server.Held == 1, ReplyFrames));
        // The extra frames give the second request time to go out too early; a single target
        // proves that it waits for the first reply.
        Host.Step(5);
        Assert.Single(Server.Targets);
        gone.SceneObject.Destroy(); // a request that gives up while waiting its turn leaves the queue

        Server.Release(1);
        // Held is 1 again only once the view's request has arrived, which shows that the turn
        // passed on when the list finished.
        Assert.True(Host.RunUntil(() => list.IsDone && Server.Held == 1, ReplyFrames));
        Assert.False(view.IsDone);
        Assert.False(ConnectivityService.isDone); // the view still waits for its reply
        Server.Release(1);
        Assert.True(Host.RunUntil(() => view.IsDone, ReplyFrames));

        Assert.Equal(("a", true), (list.Records!.data[0]["name"], list.GotInfo));
        Assert.Equal(("success", false, null), (view.Reply, view.GotInfo, view.Record));
        // The login counts as done although it was never sent; the targets below hold only the
        // other two.
        Assert.True(login.IsDone);
        // Cuts the script name out of the target:
        // "/apps/app360/views.php?action=addview&user_id=1" gives "views.php?…" after the last
        // "/", then "views" before the first ".".
        Assert.Equal(["dataset", "views"], Server.Targets.Select(t => t.Split('/')[^1].Split('.')[0]));
        Assert.True(ConnectivityService.isDone);
        Assert.Equal("success", ConnectivityService.serverLastResponse); // the shared flags tell the last reply
    }

    /// <summary>
    /// The value runs on until an "&amp;" that starts a known field, so in
    /// "password=se&amp;gre&amp;do&amp;nome=Ana" the pieces "gre" and "do" are dropped and "nome"
    /// is kept. The name must match whole, which is why "oldpassword=x" stays, and a closing
    /// "&amp;" is preserved.
    /// </summary>
    [Theory]
    [InlineData("email=a&password=segredo", "email=a&password=")]
    [InlineData("password=segredo&nome=Ana", "password=&nome=Ana")]
    [InlineData("password=se&gre&do&nome=Ana", "password=&nome=Ana")]
    [InlineData("nome=Ana&password=", "nome=Ana&password=")]
    [InlineData("nome=Ana", "nome=Ana")]
    [InlineData("oldpassword=x&password=y&", "oldpassword=x&password=&")]
    public void The_password_value_is_left_out_of_logged_commands(string command, string shown)
    {
        Assert.Equal(shown, PasswordMask.Apply(command));
    }

    [Theory]
    [InlineData(false, "cep=01001000")]
    [InlineData(true, "cep=01001000&")]
    public void A_parameter_piece_is_name_equals_value(bool includeAnd, string expected)
    {
        Assert.Equal(expected, ConnectivityService.toURLParamenter("cep", "01001000", includeAnd));
        // Leaving the argument out must give the form without "&".
        Assert.Equal("cep=01001000", ConnectivityService.toURLParamenter("cep", "01001000"));
    }

    [Fact]
    public void A_unique_id_joins_language_platform_and_three_hex_numbers()
    {
        // Moves real time off zero; otherwise the microsecond group could be "0" and the
        // leading-digit check below would fail. A real time of 1.5 s would read 1500000, or 16E360
        // in hex.
        Host.Advance(1.5);

        var groups = ConnectivityService.GetUniqueID().Split('-');

        // Five groups come out only while neither the language nor the platform name contains a
        // "-".
        Assert.Equal(5, groups.Length);
        Assert.Equal(Host.Engine.Device.SystemLanguageName, groups[0]);
        Assert.Equal(Host.Engine.Device.PlatformName, groups[1]);
        Assert.All(groups[2..], g => Assert.Matches("^[0-9A-F]+$", g));
        Assert.NotEqual('0', groups[3][0]);
        var seconds = int.Parse(groups[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // The seconds come from the engine's calendar time, not the machine's.
        var expected = (Host.Engine.Clock.UtcNow() - new DateTimeOffset(1970, 1, 1, 8, 0, 0, TimeSpan.Zero)).TotalSeconds;
        // The count starts eight hours after the Unix epoch, so it is 28,800 lower than Unix time.
        // Both sides are whole seconds.
        Assert.Equal(Math.Round(expected), seconds);
        var micros = int.Parse(groups[3], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        Assert.Equal(Math.Round(Host.Engine.Time.RealTime * 1e6), micros);
        // The upper limit is 3B9AC9FF in hex, so the last group has at most eight digits.
        Assert.InRange(uint.Parse(groups[4], NumberStyles.HexNumber, CultureInfo.InvariantCulture), 0u, 999_999_999u);
    }

    [Fact]
    public void A_request_ended_half_way_with_its_scene_gives_the_transport_back()
    {
        Server.Hold();
        var owner = new SceneObject("Tela").AddComponent<TaskRunner>();
        owner.StartTask(ConnectivityService.ConnectToDB("email=a", "login", "users", true));
        Host.Step(3);
        Assert.False(ConnectivityService.isDone);

        // The task is not stopped by hand and the reply is still held: the end of its owner alone
        // must set isDone again within two frames, or later requests would wait for good.
        owner.SceneObject.Destroy();
        Host.Step(2);

        Assert.True(ConnectivityService.isDone);
        Assert.False(ConnectivityService.gotInfo);
    }
}

/// <summary>The transport on a host that does not settle background work between frames.</summary>
public sealed class ConnectivityTestsUnsettled : ConnectivityTests
{
    /// <summary>
    /// The host setting is the only difference. xUnit also runs the inherited facts and theories
    /// for this class, so a case added above must hold on both hosts.
    /// </summary>
    public ConnectivityTestsUnsettled()
        : base(settles: false)
    {
    }
}
