namespace Backend;

/// <summary>
/// Settings of the back end, bound from the "Backend" configuration section
/// (backend.settings.json, environment variables such as Backend__DataFolder,
/// command-line options) or filled in by the app for the embedded server.
/// </summary>
public sealed class BackendOptions
{
    public const string Section = "Backend";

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

    /// <summary>Lifetime of a login session and of its cookie.</summary>
    public int SessionDays { get; set; } = 30;

    public DemoOptions Demo { get; set; } = new();

    internal BackendOptions Copy() => new()
    {
        Urls = Urls, Port = Port, DataFolder = DataFolder, ConnectionString = ConnectionString, AppFolder = AppFolder,
        PasswordIterations = PasswordIterations, SessionDays = SessionDays,
        Demo = Demo is null ? null! : new DemoOptions
        {
            Enabled = Demo.Enabled, UseFfmpeg = Demo.UseFfmpeg, FfmpegPath = Demo.FfmpegPath,
            ClientEmail = Demo.ClientEmail, ClientPassword = Demo.ClientPassword,
            ConsultantEmail = Demo.ConsultantEmail, ConsultantPassword = Demo.ConsultantPassword,
        },
    };
}
