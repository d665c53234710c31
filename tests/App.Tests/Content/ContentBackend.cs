using Backend;

namespace App.Tests.Content;

/// <summary>The real back end on loopback, with its demo content (placeholder clips), shared by a test class.</summary>
public sealed class ContentBackend : IAsyncLifetime
{
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "app360-content-server-" + Guid.NewGuid().ToString("N"));

    public RunningBackend Server { get; private set; } = null!;

    /// <summary>The demo "cliente" the back end creates, for tests that log in as a user would.</summary>
    public const string ClientEmail = "cliente@demo.app360";

    public string ClientPassword { get; } = "Cli#" + Guid.NewGuid().ToString("N")[..10];

    public async Task InitializeAsync()
    {
        var options = EmbeddedBackend.LoadDefaultOptions();
        options.DataFolder = DataFolder;
        options.Port = 0;
        options.Urls = "";
        options.Demo.UseFfmpeg = false;
        options.Demo.ClientEmail = ClientEmail;
        options.Demo.ClientPassword = ClientPassword;
        Server = await EmbeddedBackend.StartAsync(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);
    }

    /// <summary>Runs an admin command against the server's data.</summary>
    public async Task Admin(params string[] args)
    {
        var output = new StringWriter();
        var code = await Backend.Admin.CommandLine.RunAsync([.. args, "--data", DataFolder], output);
        // The command's output goes into the assertion message, so a non-zero exit code shows the
        // arguments and what was printed.
        Assert.True(code == 0, string.Join(' ', args) + ": " + output);
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        // An IOException, such as from a file still held open, leaves the folder in the temp
        // directory and does not fail the tests.
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
