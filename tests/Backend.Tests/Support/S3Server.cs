using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Amazon.Runtime;
using Amazon.S3;

namespace Backend.Tests.Support;

/// <summary>
/// A local S3-compatible server (moto's "moto_server", installed by scripts/install-deps.sh) on a
/// free loopback port, for the whole test run; each test gets a bucket of its own.
/// </summary>
public sealed class S3Server : IAsyncLifetime
{
    public const string AccessKey = "test-access-key";
    public const string SecretKey = "test-secret-key";
    private Process? _process;
    private int _buckets;

    public string Endpoint { get; private set; } = "";

    /// <summary>Why no server runs (moto_server not installed); null when it runs.</summary>
    public string? Unavailable { get; private set; }

    public async Task InitializeAsync()
    {
        var program = FindOnPath("moto_server");
        if (program is null)
        {
            Unavailable = "moto_server not found on PATH; S3 tests skipped.";
            return;
        }
        var port = FreePort();
        Endpoint = $"http://127.0.0.1:{port}";
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("could not start moto_server");
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        using var http = new HttpClient();
        for (var i = 0; i < 300; i++)
        {
            try
            {
                using var r = await http.GetAsync(Endpoint + "/moto-api/");
                return;
            }
            catch (HttpRequestException)
            {
                if (_process.HasExited) throw new InvalidOperationException("moto_server ended at start");
                await Task.Delay(100); // the server process takes a moment to listen
            }
        }
        throw new InvalidOperationException("moto_server did not answer");
    }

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
