using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Amazon.Runtime;
using Amazon.S3;

namespace Backend.Tests.Support;

/// <summary>
/// A local S3-compatible server on a free loopback port, for the whole test run; each test gets a
/// bucket of its own. It is moto's "moto_server" where the machine has it, else the npm package
/// s3rver (scripts/install-deps.sh installs it under ~/.local/share/app360-test-tools when neither
/// is there); with neither, <see cref="Unavailable"/> says why and the tests skip.
/// </summary>
public sealed class S3Server : IAsyncLifetime
{
    /// <summary>Where scripts/install-deps.sh puts s3rver.</summary>
    public static readonly string ToolsFolder =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "app360-test-tools");

    private Process? _process;
    private string? _folder;
    private int _buckets;

    public string Endpoint { get; private set; } = "";

    /// <summary>The keys the running server checks signatures with (moto takes any; s3rver has fixed ones).</summary>
    public string AccessKey { get; private set; } = "test-access-key";

    public string SecretKey { get; private set; } = "test-secret-key";

    /// <summary>Which server runs ("moto_server" or "s3rver").</summary>
    public string Kind { get; private set; } = "";

    /// <summary>Why no server runs (neither server installed); null when it runs.</summary>
    public string? Unavailable { get; private set; }

    public async Task InitializeAsync()
    {
        var port = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        Endpoint = $"http://127.0.0.1:{port}";
        ProcessStartInfo info;
        if (FindOnPath("moto_server") is { } moto)
        {
            Kind = "moto_server";
            info = Start(moto, "-H", "127.0.0.1", "-p", port);
        }
        else if ((FindOnPath("s3rver") ?? Existing(Path.Combine(ToolsFolder, "s3rver", "node_modules", ".bin", "s3rver"))) is { } s3rver)
        {
            Kind = "s3rver";
            (AccessKey, SecretKey) = ("S3RVER", "S3RVER");
            _folder = Directory.CreateTempSubdirectory("s3rver-").FullName;
            info = Start(s3rver, "-d", _folder, "-a", "127.0.0.1", "-p", port, "--silent");
            // Its list continuation tokens use DES, which OpenSSL 3 keeps in the legacy provider.
            info.Environment["NODE_OPTIONS"] = "--openssl-legacy-provider";
        }
        else
        {
            Unavailable = "No S3 test server: neither moto_server nor s3rver is installed (scripts/install-deps.sh test installs s3rver with npm).";
            return;
        }
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start " + Kind);
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient();
        for (var i = 0; i < 300; i++)
        {
            try
            {
                // Any answer, even a refusal of the unsigned request, means it listens.
                using var r = await http.GetAsync(Endpoint + "/");
                return;
            }
            catch (HttpRequestException)
            {
                if (_process.HasExited) throw new InvalidOperationException(Kind + " ended at start");
                await Task.Delay(100); // the server process takes a moment to listen
            }
        }
        throw new InvalidOperationException(Kind + " did not answer");
    }

    private static ProcessStartInfo Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static string? Existing(string path) => File.Exists(path) ? path : null;

    /// <summary>Settings for a store on a new, empty bucket.</summary>
    public async Task<ContentFilesOptions> NewBucketAsync()
    {
        var bucket = "bucket" + Interlocked.Increment(ref _buckets);
        using var client = Client();
        await client.PutBucketAsync(bucket);
        return new ContentFilesOptions { Store = "s3", S3Endpoint = Endpoint, S3Bucket = bucket, S3AccessKey = AccessKey, S3SecretKey = SecretKey };
    }

    public AmazonS3Client Client() => new(new BasicAWSCredentials(AccessKey, SecretKey), new AmazonS3Config
    {
        ServiceURL = Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1",
        RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
        ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
    });

    public Task DisposeAsync()
    {
        if (_process is { HasExited: false }) _process.Kill(entireProcessTree: true);
        _process?.Dispose();
        if (_folder is not null && Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    // pip's --user installs land in ~/.local/bin, which is not always on the PATH.
    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Append(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "bin"))
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

[CollectionDefinition(Name)]
public sealed class S3Collection : ICollectionFixture<S3Server>
{
    public const string Name = "s3";
}
