using System.Collections;
using System.Globalization;
using System.Text;
using Platform;
using Presentation;

namespace Connectivity;

/// <summary>
/// The one road to the back end: composes a request address from the base
/// address, the app folder, a script name and a parameter string, sends it as
/// a GET, keeps the reply text and, when asked, files the parsed reply under
/// the script's name. Each request carries its own outcome
/// (<see cref="BackendRequest"/>); the shared flags (kept on the engine) still
/// tell what the last reply was, for what reads them.
/// </summary>
/// <remarks>
/// The request routines do nothing when called: the caller starts the request
/// they return as a stepped task, whose first step (taking its turn, so
/// <see cref="isDone"/> is false) runs before the starting call returns, then
/// waits until that request is done and reads its outcome. Started requests
/// go one at a time, in the order they were started. The HTTP status and
/// error state are not looked at: whatever text arrived is the reply (empty
/// when nothing did).
/// </remarks>
public static class Connectivity
{
    private const string Blue = "#111199FF";
    private const string Orange = "#FF9911FF";
    private const string Olive = "#999911FF";
    private const string Red = "#FF1111FF";
    private const string Cyan = "#11FFFFFF";

    /// <summary>The back end's base address (path "/apps/"); see <see cref="ConnectivitySettings"/>.</summary>
    public static string FTPprefix { get => BackendClient.Current.BaseAddress; set => BackendClient.Current.BaseAddress = value; }

    /// <summary>The app's folder under the base address: empty or ending in "/".</summary>
    public static string FTPAdress { get => BackendClient.Current.AppFolder; set => BackendClient.Current.AppFolder = value; }

    public static string scriptSufix { get => Kept.scriptSufix; set => Kept.scriptSufix = value; }

    /// <summary>The whole text of the last completed reply.</summary>
    public static string serverLastResponse { get => Kept.serverLastResponse; set => Kept.serverLastResponse = value; }

    /// <summary>True only when no request is in flight or waiting for its turn.</summary>
    public static bool isDone => Kept.turns.Count == 0;

    /// <summary>Whether the last parsed reply yielded any data.</summary>
    public static bool gotInfo { get => Kept.gotInfo; set => Kept.gotInfo = value; }

    public static bool isDebugging { get => Kept.isDebugging; set => Kept.isDebugging = value; }

    /// <summary>The last single-record reply.</summary>
    public static DataProfile profile { get => Kept.profile; set => Kept.profile = value; }

    /// <summary>The last list reply.</summary>
    public static ArrayDataProfile arrayProfile { get => Kept.arrayProfile; set => Kept.arrayProfile = value; }

    // The transport's flags and last replies belong to the current engine: a
    // new engine starts idle, with the configured address and empty replies.
    private static TransportState Kept => Engine.Current.State<TransportState>();

    private sealed class TransportState
    {
        public string scriptSufix = ".php?";
        public string serverLastResponse = "";
        public bool gotInfo;
        public bool isDebugging = true;
        public DataProfile profile = new();
        public ArrayDataProfile arrayProfile = new();

        // Started requests, in the order they were started; the first is in flight.
        public readonly LinkedList<BackendRequest> turns = new();
    }

    public static string toURLParamenter(string paramenter, string value) => paramenter + "=" + value;

    public static string toURLParamenter(string paramenter, string value, bool includeAnd) =>
        paramenter + "=" + value + (includeAnd ? "&" : "");

    /// <summary>
    /// Language, platform, seconds since 1970-01-01 08:00 UTC, running
    /// microseconds and a random number, joined by "-"; the last three as
    /// 32-bit integers in upper-case hexadecimal. Past the 32-bit range
    /// (about 36 minutes of running time) the microseconds wrap around.
    /// </summary>
    public static string GetUniqueID()
    {
        var engine = Engine.Current;
        var epoch = new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc);
        var seconds = (engine.Clock.UtcNow() - epoch).TotalSeconds;
        var running = engine.Time.RealTime * 1_000_000.0;
        var random = engine.Random.Range(0, 1_000_000_000);
        return engine.Device.SystemLanguageName + "-" + engine.Device.PlatformName + "-"
            + Hex(Wrap(seconds)) + "-" + Hex(Wrap(running)) + "-" + Hex(random);
    }

    /// <summary>A request that, when haveReturn is true, files its reply as one record under scriptName.</summary>
    public static BackendRequest ConnectToDB(string command, string action, string scriptName, bool haveReturn) =>
        new(command, action, scriptName, haveReturn, asList: false);

    /// <summary>The same request for a reply that holds a list of records.</summary>
    public static BackendRequest ConnectToDBArray(string command, string action, string scriptName, bool haveReturn) =>
        new(command, action, scriptName, haveReturn, asList: true);

    /// <summary>The address of a request, unescaped.</summary>
    public static string ComposeAddress(string? command, string? action, string? scriptName) =>
        BackendClient.Current.ScriptAddress(scriptName ?? "", scriptSufix, action ?? "", command ?? "");

    /// <summary>The steps of a request: its turn, the transfer, the reply read into its own outcome and the shared one.</summary>
    internal static IEnumerator Run(BackendRequest request)
    {
        var turns = Kept.turns;
        turns.AddLast(request);
        HttpFetch? fetch = null;
        try
        {
            if (turns.First!.Value != request)
            {
                yield return Wait.Until(() => turns.First?.Value == request);
            }
            var command = request.Command;
            var action = request.Action;
            var scriptName = request.ScriptName;
            fetch = BackendClient.Current.Get(TextCoding.EscapeAddress(ComposeAddress(command, action, scriptName)));
            if (isDebugging)
            {
                var shown = PasswordMask.Apply(command);
                var query = Colored("action=", Orange) + action + Colored("&", Olive) + shown;
                ConnectivityLog.Info(Bold(Colored("Informações enviadas ao script php:", Blue)) + scriptName + scriptSufix + query);
                ConnectivityLog.Info(Bold(Colored("Linha Completa:", Blue)) + FTPprefix + FTPAdress + scriptName + scriptSufix + query);
            }

            yield return fetch;

            var reply = fetch.Text;
            if (fetch.IsNetworkError)
            {
                request.NetworkError = fetch.Error;
                NetworkNotice.Show(fetch.Error!);
            }
            if (isDebugging)
            {
                ConnectivityLog.Info(Bold(Colored("Texto vindo do www: ", Blue)) + reply);
            }
            serverLastResponse = reply;
            request.Reply = reply;
            if (request.HaveReturn)
            {
                if (request.AsList)
                {
                    request.Records = HandleList(reply, scriptName);
                }
                else
                {
                    request.Record = HandleRecord(reply, scriptName);
                }
                request.GotInfo = gotInfo;
            }
            turns.Remove(request);
            request.IsDone = true;
        }
        finally
        {
            fetch?.Dispose();
            // A request ended half-way (its scene unloaded) gives up its turn:
            // every later request waits for it.
            turns.Remove(request);
            if (!request.IsDone)
            {
                if (fetch is not null)
                {
                    gotInfo = false;
                }
                request.IsDone = true;
            }
        }
    }

    /// <summary>Parses a single-record reply; the record when it was filed, else null.</summary>
    private static DataProfile? HandleRecord(string reply, string scriptName)
    {
        profile = new DataProfile();
        try
        {
            profile = DBProfile.JsonToProfile(reply);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ConnectivityLog.Info("Couldnt convert WWW text:" + reply);
            gotInfo = false;
            return null;
        }
        if (isDebugging)
        {
            var dump = new StringBuilder();
            foreach (var (key, value) in profile.data)
            {
                dump.Append(Bold(Colored("Key found:", Blue))).Append(key)
                    .Append(Bold(Colored("    Value:", Blue))).Append(Shown(key, value));
            }
            ConnectivityLog.Debug(dump.ToString());
        }
        gotInfo = profile.data.Count > 0;
        if (gotInfo)
        {
            DBProfile.SetData(scriptName, profile);
            if (isDebugging)
            {
                ConnectivityLog.Info(Bold(Colored("Setting data to Profile: ", Blue)) + scriptName);
            }
        }
        LogOutcome();
        return gotInfo ? profile : null;
    }

    /// <summary>Parses a list reply; the records when they were filed, else null.</summary>
    private static ArrayDataProfile? HandleList(string reply, string scriptName)
    {
        arrayProfile = new ArrayDataProfile();
        try
        {
            arrayProfile = DBProfile.JsonToArrayProfile(reply);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            ConnectivityLog.Info(Bold(Colored("Couldnt convert WWW text:", Red)) + reply);
            gotInfo = false;
            return null;
        }
        if (isDebugging)
        {
            var dump = new StringBuilder();
            foreach (var record in arrayProfile.data)
            {
                foreach (var (key, value) in record)
                {
                    dump.Append(Bold(Colored("Key found:", Blue))).Append(key)
                        .Append(Bold(Colored("   value:", Blue))).Append(Shown(key, value)).Append('\n');
                }
                dump.Append('\n').Append(" ======== Array Item =========").Append('\n');
            }
            ConnectivityLog.Debug(dump.ToString());
        }
        gotInfo = arrayProfile.data.Count > 0;
        if (gotInfo)
        {
            DBProfile.SetArrayData(scriptName, arrayProfile);
            if (isDebugging)
            {
                ConnectivityLog.Info(Bold(Colored("Setting data to Profile: ", Blue)) + scriptName);
            }
        }
        LogOutcome();
        return gotInfo ? arrayProfile : null;
    }

    private static void LogOutcome()
    {
        if (isDebugging)
        {
            ConnectivityLog.Info(Bold(Colored("got Information: ", Cyan)) + (gotInfo ? "True" : "False"));
        }
    }

    // A reply that echoes a password field must not put it in the log either.
    private static string Shown(string key, string value) => key == "password" ? "" : value;

    private static string Bold(string text) => XString.Bold(text);

    private static string Colored(string text, string colour) => XString.Colored(text, colour);

    private static int Wrap(double value) => unchecked((int)(long)Math.Round(value, MidpointRounding.ToEven));

    private static string Hex(int value) => value.ToString("X", CultureInfo.InvariantCulture);
}
