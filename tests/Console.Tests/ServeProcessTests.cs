/*
 * Starts the back end as a separate dotnet process, uploads a picture to it and then inspects
 * which libraries that process has mapped. The account is created first, in the test's own
 * process, in the data folder the server is then given. The server's address and certificate pin
 * are read from its standard output, since its port is known only once it listens. The memory map
 * is read last, while the process still runs, so that it reflects the rating work done before.
 */
using System.Diagnostics;
using System.Net;
using Backend.AdminConsole;

namespace ConsoleTests;

/// <summary>The console in a real `serve` process: a picture it rates is rated by a child process, so the server never loads the image library.</summary>
public sealed class ServeProcessTests : IDisposable
{
    /// <summary>
    /// Shared by the add-user command and the server process: this is how the server knows the
    /// account.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("console-serve-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string TokenOf(string page)
    {
        const string marker = "name=\"__token\" value=\"";
        var at = page.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return page[at..page.IndexOf('"', at)];
    }

    [Fact]
    public async Task A_picture_uploaded_to_serve_is_rated_without_the_image_library_in_the_server()
    {
        // The path of the very assembly this test is built against, which dotnet then runs.
        var backend = typeof(ConsoleApp).Assembly.Location;
        var said = new StringWriter();
        // The password is read from the supplied input, and the command's output becomes the
        // failure message.
        Assert.True(await Backend.Admin.CommandLine.RunAsync(["add-user", "--email", "gestor@exemplo.com", "--role", "admin", "--data", _folder], said, new StringReader("senha do gestor\n")) == 0, said.ToString());
        // Port 0 lets the system choose a free one. The double underscores in the variable's name
        // stand for nested configuration sections.
        var info = new ProcessStartInfo("dotnet", [backend, "serve", "--urls", "https://127.0.0.1:0", "--data", _folder])
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
            Environment = { ["Backend__Demo__UseFfmpeg"] = "false" },
        };
        using var serve = Process.Start(info)!;
        try
        {
            string? address = null, pin = null;
            string? line;
            // Ends at the certificate line, or at null if the process closes its output. The
            // address must therefore be printed before the certificate. The 120 seconds apply to
            // each line, not to the whole wait.
            while ((line = await serve.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(120))) is not null)
            {
                // Cut at the first comma or semicolon, so "Listening on X, Y" gives X.
                if (line.StartsWith("Listening on ", StringComparison.Ordinal)) address = line["Listening on ".Length..].Split([',', ';'])[0].Trim();
                if (line.StartsWith("Certificate SHA-256: ", StringComparison.Ordinal))
                {
                    pin = line["Certificate SHA-256: ".Length..].Trim();
                    break;
                }
            }
            // Still null if the process ended before announcing itself.
            Assert.NotNull(address);
            var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
            handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => Backend.CertificatePin.Matches(cert, pin!);
            using var client = new HttpClient(handler) { BaseAddress = new Uri(address) };
            using (var signIn = await client.PostAsync("/admin/entrar", new FormUrlEncodedContent(new Dictionary<string, string>
                   {
                       ["__token"] = TokenOf(await client.GetStringAsync("/admin/entrar")), ["email"] = "gestor@exemplo.com", ["password"] = "senha do gestor",
                   })))
                Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);

            // The page rates the picture (a child process), then a new one is rated and published.
            var page = await client.GetStringAsync("/admin/marcadores/marca_praia");
            Assert.Contains(" de 5</span>", page);
            using var upload = new HttpRequestMessage(HttpMethod.Post, "/admin/marcadores/marca_praia/imagem")
            {
                Content = new ByteArrayContent(Backend.Demo.MarkerTexture.Png("outra")),
            };
            // The body is the raw picture, with no form field to carry the token, so it travels in
            // a header.
            upload.Headers.Add(ConsoleApp.AntiforgeryHeader, TokenOf(page));
            using var reply = await client.SendAsync(upload);
            Assert.Contains("Imagem publicada", await reply.Content.ReadAsStringAsync());

            // On Linux this lists the files mapped into the process, loaded assemblies and native
            // libraries among them.
            var maps = await File.ReadAllTextAsync($"/proc/{serve.Id}/maps");
            // The control: it shows that a loaded assembly does appear in the map, which gives the
            // two absences below their meaning.
            Assert.Contains("Backend.dll", maps);
            Assert.DoesNotContain("OpenCvSharp", maps);
            Assert.DoesNotContain("Tracking.dll", maps);
        }
        finally
        {
            // Waiting after the kill ensures the process is gone before Dispose deletes its
            // folder. The pools cleared are those of the test process, where add-user ran.
            serve.Kill();
            await serve.WaitForExitAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        }
    }
}
