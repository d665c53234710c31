namespace Backend;

/// <summary>
/// Settings of the back end, bound from the "Backend" configuration section
/// (backend.settings.json, environment variables such as Backend__DataFolder,
/// command-line options) or filled in by the app for the embedded server.
/// </summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

    /// <summary>The fields the app's account windows send.</summary>
    public const string DefaultProfileFields = "nome,email,password,type,cep,address,number,complemento,bairro,city,uf,user_id";

    /// <summary>Addresses to listen on, separated by ";". Empty: https://127.0.0.1:<see cref="Port"/>.</summary>
    public string Urls { get; set; } = "";

    /// <summary>Loopback port used when <see cref="Urls"/> is empty; 0 picks a free port.</summary>
    public int Port { get; set; }

    /// <summary>Folder for the certificate, the SQLite file and the content files. Required.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Empty: a SQLite file in the data folder. "Data Source=…": that SQLite file. Anything else: PostgreSQL.</summary>
    public string ConnectionString { get; set; } = "";

    /// <summary>The folder under /apps/ that the app's requests name.</summary>
    public string AppFolder { get; set; } = "app360";

    /// <summary>PBKDF2 (SHA-256) iterations for new password hashes.</summary>
    public int PasswordIterations { get; set; } = 100_000;

    /// <summary>Threads that compute password hashes (0: one per processor), apart from the request threads.</summary>
    public int HashThreads { get; set; }

    /// <summary>Lifetime of a login session and of its cookie.</summary>
    public int SessionDays { get; set; } = 30;

    /// <summary>Names, separated by ",", that the "users" script accepts as fields of a registration,
    /// a login or a profile update. Anything else in a request is neither stored, echoed nor logged.</summary>
    public string ProfileFields { get; set; } = DefaultProfileFields;

    /// <summary>Longest value, in characters, of one profile field.</summary>
    public int MaxFieldLength { get; set; } = 200;

    /// <summary>A password or e-mail change is accepted only this long after the session's password login.</summary>
    public int RecentLoginMinutes { get; set; } = 15;

    /// <summary>How long a SQLite write waits for the database (its turn and the file lock) before it answers the failure word.</summary>
    public int SqliteWriteWaitMilliseconds { get; set; } = 2000;

    /// <summary>Size at which the service's log file is rotated.</summary>
    public long LogFileBytes { get; set; } = 10 * 1024 * 1024;

    /// <summary>Rotated log files kept besides the current one.</summary>
    public int LogFileCount { get; set; } = 5;

    public LoginThrottleOptions LoginThrottle { get; set; } = new();

    public ContentFilesOptions ContentFiles { get; set; } = new();

    public ConnectionLimitsOptions Connections { get; set; } = new();

    /// <summary>Addresses of reverse proxies, separated by ",", whose X-Forwarded-For names the client
    /// (for the per-address login limit). Empty: the connection's own address; nobody else is believed.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>On stop, how long requests under way may take to finish (new connections are refused at once).</summary>
    public int StopSeconds { get; set; } = 20;

    public DemoOptions Demo { get; set; } = new();

    public ConsoleOptions AdminConsole { get; set; } = new();

    internal BackendOptions Copy() => new()
    {
        Urls = Urls, Port = Port, DataFolder = DataFolder, ConnectionString = ConnectionString, AppFolder = AppFolder,
        PasswordIterations = PasswordIterations, HashThreads = HashThreads, SessionDays = SessionDays,
        ProfileFields = ProfileFields, MaxFieldLength = MaxFieldLength, RecentLoginMinutes = RecentLoginMinutes,
        SqliteWriteWaitMilliseconds = SqliteWriteWaitMilliseconds, LogFileBytes = LogFileBytes, LogFileCount = LogFileCount,
        LoginThrottle = LoginThrottle is null ? null! : LoginThrottle.Copy(),
        ContentFiles = ContentFiles is null ? null! : ContentFiles.Copy(),
        Connections = Connections is null ? null! : Connections.Copy(),
        StopSeconds = StopSeconds, TrustedProxies = TrustedProxies,
        AdminConsole = AdminConsole is null ? null! : AdminConsole.Copy(),
        Demo = Demo is null ? null! : new DemoOptions
        {
            Enabled = Demo.Enabled, UseFfmpeg = Demo.UseFfmpeg, FfmpegPath = Demo.FfmpegPath,
            ClientEmail = Demo.ClientEmail, ClientPassword = Demo.ClientPassword,
            ConsultantEmail = Demo.ConsultantEmail, ConsultantPassword = Demo.ConsultantPassword,
        },
    };
}
