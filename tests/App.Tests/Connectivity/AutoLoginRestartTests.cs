/*
 * Tests that a remembered login survives an app restart and stops working once the session is
 * ended. Each test gets its own embedded server and folders from InitializeAsync, and each Start
 * call stands for one run of the app on the same client folder. LogInRemembered sets up the
 * signed-in state in the first run; AutoLoginLines triggers the auto-login in a later run and
 * returns its log lines, which the tests compare. Start also writes the server's address into
 * static fields of ConnectivityService, so it must come before any request.
 */
using Backend;
using Connectivity;
using Platform;
using ConnectivityService = Connectivity.Connectivity;

namespace App.Tests.Connectivity;

/// <summary>
/// The auto-login against the real back end: a restart is a second engine on
/// the same data folder, which keeps the preferences and the session cookie.
/// </summary>
public sealed class AutoLoginRestartTests : IAsyncLifetime
{
    /// <summary>
    /// Handed to each host of a test, so it is what carries state from one run to the next. The
    /// GUID keeps separate runs of the tests apart.
    /// </summary>
    private readonly string _appData = Path.Combine(Path.GetTempPath(), "app360-autologin-" + Guid.NewGuid().ToString("N"));
    private readonly string _serverData = Path.Combine(Path.GetTempPath(), "app360-autologin-server-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit awaits before the test body.
    /// </summary>
    private RunningBackend _backend = null!;
    private BackendOptions _options = null!;

    public async Task InitializeAsync()
    {
        _options = EmbeddedBackend.LoadDefaultOptions();
        _options.DataFolder = _serverData;
        // No fixed port is assumed; Start reads the address from the running server.
        _options.Port = 0;
        _options.Urls = "";
        _options.Demo.UseFfmpeg = false;
        _backend = await EmbeddedBackend.StartAsync(_options, Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped first, as it works on one of the folders deleted below.
        await _backend.StopAsync();
        foreach (var folder in new[] { _appData, _serverData })
        {
            // A locked or missing folder raises an IOException, which must not fail a finished
            // test; the loop goes on to the next folder.
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One run of the app: an engine on the shared data folder, pointed at the server.</summary>
    private HeadlessHost Start()
    {
        var host = new HeadlessHost(_appData);
        // Set on this engine's own Http, so it has to be repeated for each new host.
        host.Engine.Http.Pin(_backend.BaseAddress.Authority, _backend.CertificateSha256);
        ConnectivityService.FTPprefix = _backend.AppsPrefix;
        ConnectivityService.FTPAdress = _backend.AppFolder + "/";
        return host;
    }

    private static InputFieldWidget Email(string text = "")
    {
        var input = new SceneObject("E-mail").AddComponent<InputFieldWidget>();
        input.Text = text;
        return input;
    }

    private static List<string> AutoLoginLines(HeadlessHost host)
    {
        var input = Email();
        // The field is set in the initializer, so the component already has its input when it is
        // attached.
        input.SceneObject.AddComponent(new AutoLoginOnStart { input = input });
        Assert.True(host.RunUntil(() => host.LogCapture.Lines(LogLevel.Info).Contains("AutoLogin: Start"), 600));
        // One more step after the start line, so that a line logged in that step is still
        // collected.
        host.Step();
        return host.LogCapture.Lines(LogLevel.Info).Where(l => l.StartsWith("AutoLogin:", StringComparison.Ordinal)).ToList();
    }

    /// <summary>A password login of the demo client through the account manager, with "Lembrar meu e-mail" on.</summary>
    private void LogInRemembered(HeadlessHost host)
    {
        var email = Email(_options.Demo.ClientEmail);
        var toggle = new SceneObject("Lembrar").AddComponent<ToggleWidget>();
        toggle.IsOn = true;
        var remember = new RememberInputField { input = email, toggle = toggle };
        email.SceneObject.AddComponent(remember);
        var manager = (ConnectivityInterfaceManager)new SceneObject("Contas").AddComponent(new ConnectivityInterfaceManager { FTPAdress = _backend.AppFolder + "/" });
        manager.accessFields.Add(new TypedInputField { fieldName = "email", field = email });
        var password = new SceneObject("Senha").AddComponent<InputFieldWidget>();
        password.Text = _options.Demo.ClientPassword;
        manager.accessFields.Add(new TypedInputField { fieldName = "password", field = password });
        manager.Login();
        // Login finishes over later steps, so the host is driven until isDone; the preferences are
        // saved only after that.
        Assert.True(host.RunUntil(() => manager.isDone, 600));
        remember.SavePreferences();
        host.Step();
    }

    [Fact]
    public async Task A_remembered_e_mail_logs_in_again_after_a_restart_until_the_sessions_are_revoked()
    {
        // The block disposes of the first engine before the second opens the same folder.
        using (var first = Start())
        {
            LogInRemembered(first);
            Assert.True(ConnectivityService.gotInfo);
        }

        using (var second = Start())
        {
            // "found" marks the successful login; the profile check below confirms whose account
            // was loaded.
            Assert.Equal(["AutoLogin: Start", "AutoLogin: found"], AutoLoginLines(second));
            Assert.Equal(_options.Demo.ClientEmail, DBProfile.GetData("users")!.data["email"]);
        }

        // Runs against the data folder of the server that is still up, and leaves the client's
        // folder alone. Exit code 0 means the command succeeded.
        Assert.Equal(0, await Backend.Admin.CommandLine.RunAsync(
            ["revoke-sessions", "--email", _options.Demo.ClientEmail, "--data", _serverData], TextWriter.Null));

        using (var third = Start())
        {
            // Only the server's side changed, so the missing "found" comes from the revoked
            // session.
            Assert.Equal(["AutoLogin: Start"], AutoLoginLines(third));
        }
    }

    /// <summary>
    /// An expired cookie counts as gone, even if the container still lists it.
    /// </summary>
    private static bool HasSessionCookie(HeadlessHost host) =>
        host.Engine.Http.Cookies.Container.GetAllCookies().Any(c => c.Name == "app360_session" && !c.Expired);

    /// <summary>"Sair" ends the session on the server and drops the cookie: the next start does not log in by
    /// itself, not even with a copy of the old cookie put back.</summary>
    [Fact]
    public void Sair_ends_the_session_on_the_server_and_the_next_start_does_not_log_in()
    {
        // Declared outside the block so that the copy outlives the first engine.
        System.Net.Cookie kept;
        using (var first = Start())
        {
            LogInRemembered(first);
            // Taken before signing out; Single fails the test if the login left no session cookie
            // or more than one.
            kept = first.Engine.Http.Cookies.Container.GetAllCookies().Single(c => c.Name == "app360_session");

            new SceneObject("Home").AddComponent<AppScenes.HomeScreen>().SignOut();

            // The cookie goes only after some steps, so the test waits before it looks at the
            // saved file.
            Assert.True(first.RunUntil(() => !HasSessionCookie(first), 600), "the session cookie is still kept after Sair");
            first.Step();
            Assert.DoesNotContain("app360_session", File.ReadAllText(first.Engine.Http.Cookies.FilePath), StringComparison.Ordinal);
        }

        using var second = Start();
        // A copy of the old cookie (a cookies.json kept elsewhere) no longer opens the session either.
        second.Engine.Http.Cookies.Container.Add(new System.Net.Cookie(kept.Name, kept.Value, kept.Path, kept.Domain) { Secure = true, HttpOnly = true });
        // The cookie is back in the container before this runs, so a start line alone shows that
        // the server refused it.
        Assert.Equal(["AutoLogin: Start"], AutoLoginLines(second));
    }
}
