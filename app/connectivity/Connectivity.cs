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
/// the script's name. Completion is signalled through the shared flags (kept on the engine),
/// which every caller polls; one request is meant to be in flight at a time.
/// </summary>
/// <remarks>
/// The request routines do nothing when called: the caller starts the routine
/// they return as a stepped task, whose first step (clearing
/// <see cref="isDone"/>) runs before the starting call returns, then waits
/// until <see cref="isDone"/> is true again and reads the outcome. The HTTP
/// status and error state are not looked at: whatever text arrived is the
/// reply (empty when nothing did).
/// </remarks>
public static class Connectivity
{
    private const string Blue = "#111199FF";
    private const string Orange = "#FF9911FF";
    private const string Olive = "#999911FF";
    private const string Red = "#FF1111FF";
    private const string Cyan = "#11FFFFFF";

    /// <summary>The back end's base address (path "/apps/"); see <see cref="ConnectivitySettings"/>.</summary>
    public static string FTPprefix { get => Kept.FTPprefix; set => Kept.FTPprefix = value; }

    /// <summary>The app's folder under the base address: empty or ending in "/".</summary>
    public static string FTPAdress { get => Kept.FTPAdress; set => Kept.FTPAdress = value; }

    public static string scriptSufix { get => Kept.scriptSufix; set => Kept.scriptSufix = value; }

    /// <summary>The whole text of the last completed reply.</summary>
    public static string serverLastResponse { get => Kept.serverLastResponse; set => Kept.serverLastResponse = value; }

    /// <summary>False from the start of a request until its reply has been handled.</summary>
    public static bool isDone { get => Kept.isDone; set => Kept.isDone = value; }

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
        public string FTPprefix = ConnectivitySettings.BaseAddress;
        public string FTPAdress = ConnectivitySettings.AppFolder;
        public string scriptSufix = ".php?";
        public string serverLastResponse = "";
        public bool isDone = true;
        public bool gotInfo;
        public bool isDebugging = true;
        public DataProfile profile = new();
        public ArrayDataProfile arrayProfile = new();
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

    /// <summary>A routine that sends one request and, when haveReturn is true, files the reply as one record under scriptName.</summary>
    public static IEnumerator ConnectToDB(string command, string action, string scriptName, bool haveReturn) =>
        Request(command, action, scriptName, haveReturn, asList: false);

    /// <summary>The same routine for a reply that holds a list of records.</summary>
    public static IEnumerator ConnectToDBArray(string command, string action, string scriptName, bool haveReturn) =>
        Request(command, action, scriptName, haveReturn, asList: true);

    /// <summary>The address of a request, unescaped.</summary>
    public static string ComposeAddress(string? command, string? action, string? scriptName) =>
        FTPprefix + FTPAdress + scriptName + scriptSufix + "action=" + action + "&" + command;

    private static IEnumerator Request(string? command, string? action, string? scriptName, bool haveReturn, bool asList)
    {
        isDone = false;
        command ??= "";
        action ??= "";
        scriptName ??= "";
        HttpFetch? fetch = null;
        try
        {
            fetch = Engine.Current.Http.Get(TextCoding.EscapeAddress(ComposeAddress(command, action, scriptName)));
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
                NetworkNotice.Show(fetch.Error!);
            }
            if (isDebugging)
            {
                ConnectivityLog.Info(Bold(Colored("Texto vindo do www: ", Blue)) + reply);
            }
            serverLastResponse = reply;
            if (haveReturn)
            {
                if (asList)
                {
                    HandleList(reply, scriptName);
                }
                else
                {
                    HandleRecord(reply, scriptName);
                }
            }
            isDone = true;
        }
        finally
        {
            fetch?.Dispose();
            // A task ended half-way (its scene unloaded) must not leave the
            // shared flag down: every later request waits for it.
            if (!isDone)
            {
                gotInfo = false;
                isDone = true;
            }
        }
    }

    private static void HandleRecord(string reply, string scriptName)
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
            return;
        }
        if (isDebugging)
        {
            var dump = new StringBuilder();
            foreach (var (key, value) in profile.data)
            {
                dump.Append(Bold(Colored("Key found:", Blue))).Append(key)
                    .Append(Bold(Colored("    Value:", Blue))).Append(Shown(key, value));
            }
            ConnectivityLog.Info(dump.ToString());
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
    }

    private static void HandleList(string reply, string scriptName)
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
            return;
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
            ConnectivityLog.Info(dump.ToString());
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
