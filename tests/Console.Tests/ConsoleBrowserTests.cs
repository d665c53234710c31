/*
 * Drives the console's pages through a browser and checks the effects on the server, in its data
 * folder or in what the app's own requests then receive. The tests share one ConsoleServer and its
 * data, so a change made by one stays for the others; counts and versions are therefore compared
 * with a value read earlier in the same test. Each test opens its own tabs, signs in, acts on the
 * page and finally, in nearly all of them, asserts that the tab collected no errors. AppUserAsync
 * supplies the app's side, and Clip makes the videos to upload.
 */
using System.Diagnostics;
using System.Net;
using App.Tests.Content;
using Backend.Storage;
using ConsoleTests.Support;
using Microsoft.Playwright;

namespace ConsoleTests;

/// <summary>The content manager's console in Debian's chromium, against a real back end and a headless app.</summary>
public sealed class ConsoleBrowserTests(ConsoleServer server) : IClassFixture<ConsoleServer>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this folder belongs to one test,
    /// unlike the shared server.
    /// </summary>
    private readonly string _files = Directory.CreateTempSubdirectory("console-files-").FullName;

    public void Dispose()
    {
        // An IOException while deleting, such as one from a file still in use, leaves the folder
        // behind instead of failing a test that has passed.
        try
        {
            Directory.Delete(_files, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The paths that the last test walks through. The marker path needs marca_praia to exist in
    /// the server's data, or the page would not answer 200.
    /// </summary>
    private static readonly string[] Pages =
        ["/admin/visualizacoes", "/admin/marcadores", "/admin/marcadores/marca_praia", "/admin/videos360", "/admin/areas", "/admin/usuarios", "/admin/minijogo", "/admin/auditoria"];

    /// <summary>The app's own client: a login with the password (its session cookie kept), then its requests.</summary>
    private async Task<(HttpClient Client, long UserId)> AppUserAsync(string email = ConsoleServer.AppUserEmail, string password = ConsoleServer.AppUserPassword)
    {
        // The cookie container keeps the session cookie from the login reply, so later requests
        // with the returned client are made as that user.
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer() };
        // This callback replaces the usual chain and host name checks: the certificate is accepted
        // only if it matches the SHA-256 of the test server's own.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => Backend.CertificatePin.Matches(cert, server.Server.CertificateSha256);
        var client = new HttpClient(handler);
        var reply = await client.GetStringAsync(server.AppUrl($"users.php?action=login&email={Uri.EscapeDataString(email)}&password={Uri.EscapeDataString(password)}"));
        // The id is expected as digits in quotes, for example "id":"7". A refused login has none,
        // and the assertion then shows the server's reply.
        var id = System.Text.RegularExpressions.Regex.Match(reply, "\"id\":\"(\\d+)\"");
        Assert.True(id.Success, "no login: " + reply);
        return (client, long.Parse(id.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [SkippableFact]
    public async Task An_admin_signs_in_an_app_user_never_does_and_a_session_signed_out_is_over_on_the_server()
    {
        await using var tab = await server.OpenAsync();
        // The password is the right one for an app user, so the refusal tested here is about the
        // kind of account and not about a wrong password.
        await tab.SignInAsync(ConsoleServer.AppUserEmail, ConsoleServer.AppUserPassword);
        Assert.EndsWith("/admin/entrar", tab.Page.Url);
        Assert.Contains("não é de administrador", await tab.Page.Locator("[role=alert]").InnerTextAsync());
        // Going straight to an inner page checks that the refused sign-in left no usable session
        // behind the error message.
        await tab.GoAsync("/admin/visualizacoes");
        Assert.EndsWith("/admin/entrar", tab.Page.Url);

        await tab.SignInAsync();
        Assert.Equal("Visualizações", await tab.HeadingAsync());
        var cookie = (await tab.Context.CookiesAsync()).Single(c => c.Name == "app360_console");
        Assert.True(cookie.HttpOnly && cookie.Secure && cookie.SameSite == SameSiteAttribute.Strict, "the console cookie must be HttpOnly, Secure and SameSite=Strict");
        // Playwright gives Expires in Unix seconds, and -1 for a cookie without an expiry. The
        // cookie must therefore carry an expiry between one minute and one hour ahead; a cookie
        // without one gives a large negative difference and fails.
        Assert.InRange(cookie.Expires - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), 60, 3600);

        await tab.Page.ClickAsync("form.sair button");
        Assert.EndsWith("/admin/entrar", tab.Page.Url);

        // The cookie of the ended session, put back by hand, opens nothing: the session ended on the server.
        await using var other = await server.OpenAsync();
        // The cookie goes into a separate tab that has never signed in, so the old value is the
        // only thing that could open the page. Name, domain and path are copied so that the
        // browser sends it to the same addresses.
        await other.Context.AddCookiesAsync([new Microsoft.Playwright.Cookie { Name = cookie.Name, Value = cookie.Value, Domain = cookie.Domain, Path = cookie.Path, Secure = true, HttpOnly = true }]);
        await other.GoAsync("/admin/marcadores");
        Assert.EndsWith("/admin/entrar", other.Page.Url);
        Assert.Empty(tab.Errors.Concat(other.Errors));
    }

    [SkippableFact]
    public async Task A_new_marker_picture_shows_its_score_and_the_apps_next_synchronisation_fetches_it()
    {
        var appData = Path.Combine(_files, "app");
        // Each call builds a new scene over the same appData folder, so the second run starts from
        // the files and versions that the first one stored. The server's certificate is pinned in
        // the scene's HTTP engine before use.
        SyncScene Sync() => new(server.Server.AppsPrefix, server.Server.AppFolder,
            h => h.Engine.Http.Pin(server.Server.BaseAddress.Authority, server.Server.CertificateSha256), appData);
        // This first run brings the app up to date before the picture changes. Without it, the
        // later transfer of marca_praia.dat could be just the first download and would prove
        // nothing about the new version.
        using (var first = Sync()) first.Synchronise();

        await using var tab = await server.OpenAsync();
        await tab.SignInAsync();
        await tab.GoAsync("/admin/marcadores/marca_praia");
        var before = await tab.Page.Locator("#versao").InnerTextAsync();

        var flat = Path.Combine(_files, "plana.png");
        // Each pixel has the same grey, 128, so the picture has no contrast from which feature
        // points could be found, and the refusal must say so.
        File.WriteAllBytes(flat, Backend.Demo.PngWriter.Grey(400, 300, (_, _) => 128));
        await tab.Page.SetInputFilesAsync("#nova-imagem input[type=file]", flat);
        await tab.Page.ClickAsync("#nova-imagem button");
        var output = tab.Page.Locator("#nova-imagem output");
        // The output is filled in after the upload without a page load, so the assertion polls for
        // up to 60 seconds instead of reading the text once.
        await Assertions.Expect(output).ToContainTextAsync("Recusado", new() { Timeout = 60_000 });
        Assert.True(await tab.Page.Locator("#nova-imagem ul.razoes li").CountAsync() > 0, "a refused picture comes with its reasons");
        await Assertions.Expect(tab.Page.Locator("#nova-imagem ul.razoes li").First).ToContainTextAsync("pontos característicos");

        var picture = Path.Combine(_files, "autora.png");
        File.WriteAllBytes(picture, Backend.Demo.MarkerTexture.Png("outra"));
        await tab.Page.SetInputFilesAsync("#nova-imagem input[type=file]", picture);
        await tab.Page.ClickAsync("#nova-imagem button");
        await Assertions.Expect(output).ToContainTextAsync("Imagem publicada", new() { Timeout = 60_000 });
        // A second picture from the same page is this admin's own next change, not someone else's.
        await Assertions.Expect(output).ToContainTextAsync("versão", new() { Timeout = 5_000 });
        // The text is read only after both "Imagem publicada" and "versão" have appeared, so it is
        // the complete first message and can be compared with the second.
        var firstMessage = await output.InnerTextAsync();
        await tab.Page.SetInputFilesAsync("#nova-imagem input[type=file]", picture);
        await tab.Page.ClickAsync("#nova-imagem button");
        // The wait for a changed text must come first. The old message already contains "Imagem
        // publicada", so the next assertion alone would pass before the second upload had
        // finished.
        await Assertions.Expect(output).Not.ToHaveTextAsync(firstMessage, new() { Timeout = 60_000 });
        await Assertions.Expect(output).ToContainTextAsync("Imagem publicada", new() { Timeout = 60_000 });
        await tab.Page.ReloadAsync();
        // Read after a reload, so this is the version the server now holds, after both uploads.
        // The app's version.xml is compared with it further down.
        var after = await tab.Page.Locator("#versao").InnerTextAsync();
        Assert.NotEqual(before, after);
        // The score is shown with one decimal and a decimal comma, in the form "4,2 de 5".
        Assert.Matches(@"\d,\d de 5", await tab.Page.Locator("#nota").InnerTextAsync());
        Assert.Empty(tab.Errors);

        using var second = Sync();
        second.Synchronise();
        // Three things must agree: the file was transferred in this run, its bytes are those of
        // the uploaded picture, and the app recorded the same version that the console shows.
        Assert.Contains("data/marca_praia.dat", second.Transfers);
        Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(Path.Combine(second.Folder, "marca_praia.dat")));
        Assert.Contains($"<DataVersion name=\"marca_praia\" version=\"{after}\" />", File.ReadAllText(Path.Combine(appData, "version.xml")));
    }

    /// <summary>
    /// Makes a three-second test pattern of 640x320 with ffmpeg, encoded with the given codec, and
    /// returns its path in the test's folder. The codec is a parameter so that a test can also make
    /// a clip that the server must refuse.
    /// </summary>
    private string Clip(string name, string codec)
    {
        var path = Path.Combine(_files, name);
        using var p = Process.Start(new ProcessStartInfo("ffmpeg", ["-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=s=640x320:d=3:r=15", "-c:v", codec, "-pix_fmt", "yuv420p", path])
            { RedirectStandardError = true })!;
        p.WaitForExit();
        // Skip.If throws to mark the test as skipped, which works only under SkippableFact or
        // SkippableTheory. A test calling this under a plain Fact would be reported as failed.
        Skip.If(p.ExitCode != 0, "ffmpeg could not make a clip here");
        return path;
    }

    [SkippableFact]
    public async Task A_360_clip_upload_runs_its_bar_to_100_percent_and_the_apps_catalogue_lists_it_with_a_thumbnail()
    {
        var clip = Clip("passeio.mp4", "libx264");
        await using var tab = await server.OpenAsync();
        await tab.SignInAsync();
        await tab.GoAsync("/admin/videos360");
        var form = tab.Page.Locator("#novo-video");
        await form.Locator("input[name=id]").FillAsync("passeio_novo");
        // The ampersand and angle brackets check the escaping on the whole path: the title must
        // come back unchanged both in the app's catalogue and in the console's input after a
        // reload.
        await form.Locator("input[name=titulo]").FillAsync("Passeio & <praia>");
        await form.Locator("input[name=data]").FillAsync("2027-01-03");
        await form.Locator("select[name=estereo]").SelectOptionAsync("tb");
        await form.Locator("input[type=file]").SetInputFilesAsync(clip);
        await form.Locator("button").ClickAsync();
        await Assertions.Expect(form.Locator("output")).ToContainTextAsync("Clipe 360 publicado", new() { Timeout = 60_000 });
        // The value may have been set as an attribute or only as a property. The attribute is read
        // first, and the element's current property is used when there is none.
        Assert.Equal("100", await form.Locator("progress").GetAttributeAsync("value") ?? await form.Locator("progress").EvaluateAsync<string>("p => String(p.value)"));

        var (app, _) = await AppUserAsync();
        var catalogue = await app.GetStringAsync(server.AppUrl("vrvideos.php?action=get"));
        Assert.Contains("\"video_id\":\"passeio_novo\"", catalogue);
        Assert.Contains("\"name\":\"Passeio & <praia>\"", catalogue);
        // The form has no duration filled in; the test pattern lasts three seconds, hence "0:03".
        Assert.Contains("\"duration\":\"0:03\"", catalogue);
        Assert.Contains("\"stereo\":\"tb\"", catalogue);
        using var thumbnail = await app.GetAsync(server.AppUrl("vr/passeio_novo.jpg"));
        Assert.Equal(HttpStatusCode.OK, thumbnail.StatusCode);
        Assert.Equal("image/jpeg", thumbnail.Content.Headers.ContentType?.MediaType);

        await tab.Page.ReloadAsync();
        Assert.Equal(1, await tab.Page.Locator("#video-passeio_novo img.miniatura").CountAsync());
        Assert.Equal("Passeio & <praia>", await tab.Page.Locator("#video-passeio_novo input[name=titulo]").InputValueAsync());

        // A clip that is not H.264 is refused with the reason, and nothing of it is published.
        var other = Clip("outro.mp4", "mpeg4");
        var row = tab.Page.Locator("#video-passeio_novo form[data-upload]");
        await row.Locator("input[type=file]").SetInputFilesAsync(other);
        await row.Locator("button").ClickAsync();
        await Assertions.Expect(row.Locator("output")).ToContainTextAsync("não é H.264", new() { Timeout = 60_000 });
        // The refused clip was aimed at an existing video, so the first clip must still be served
        // byte for byte. The empty uploads folder shows that neither the accepted nor the refused
        // upload left a file there.
        Assert.Equal(File.ReadAllBytes(clip), await app.GetByteArrayAsync(server.AppUrl("vr/passeio_novo.mp4")));
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(server.DataFolder, "uploads")));
        Assert.Empty(tab.Errors);
    }

    [SkippableFact]
    public async Task A_marker_clip_is_uploaded_previewed_and_removed_each_time_as_a_new_version()
    {
        var clip = Clip("marca.mp4", "libx264");
        await using var tab = await server.OpenAsync();
        await tab.SignInAsync();
        await tab.GoAsync("/admin/marcadores/marca_parque");
        // The two filters are combined, so the row must contain both texts. A locator is looked up
        // again at each use, which is why the same variable still works after the page reloads
        // below.
        var row = tab.Page.Locator("#clipes tbody tr").Filter(new() { HasText = "São Paulo" }).Filter(new() { HasText = "consultor" });
        // Nth counts from zero, so this is the third cell, which holds the version.
        var version = await row.Locator("td").Nth(2).InnerTextAsync();
        await row.Locator("input[type=file]").SetInputFilesAsync(clip);
        await row.Locator("form[data-upload] button").ClickAsync();
        await Assertions.Expect(row.Locator("output")).ToContainTextAsync("Clipe publicado", new() { Timeout = 60_000 });

        await tab.Page.ReloadAsync();
        var published = await row.Locator("td").Nth(2).InnerTextAsync();
        Assert.NotEqual(version, published);
        var preview = row.Locator("video");
        Assert.EndsWith("/videos/marca_parque0consultor.mp4", await preview.GetAttributeAsync("src"));
        var (app, _) = await AppUserAsync();
        // The clip is fetched with the app's client too, since the preview's address in the
        // console alone does not show that the app receives the same bytes.
        Assert.Equal(File.ReadAllBytes(clip), await app.GetByteArrayAsync(server.AppUrl("videos/marca_parque0consultor.mp4")));

        await row.Locator("form.remover button").ClickAsync();
        Assert.Contains("Alteração salva", await tab.Page.Locator("[role=status]").InnerTextAsync());
        // Removing a clip must give yet another version, different from the published one. The row
        // itself stays in the table, without a preview.
        Assert.NotEqual(published, await row.Locator("td").Nth(2).InnerTextAsync());
        Assert.Equal(0, await row.Locator("video").CountAsync());
        using var gone = await app.GetAsync(server.AppUrl("videos/marca_parque0consultor.mp4"));
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        Assert.Empty(tab.Errors);
    }

    [SkippableFact]
    public async Task A_view_the_app_logs_shows_in_the_chart_with_its_number_on_hover()
    {
        await using var tab = await server.OpenAsync();
        await tab.SignInAsync();
        // The starting total is kept because the server's data is shared by the tests. The text
        // must be plain digits: this parse accepts no thousands separator.
        var before = long.Parse(await tab.Page.Locator("#total").InnerTextAsync(), System.Globalization.CultureInfo.InvariantCulture);

        var (app, userId) = await AppUserAsync();
        // A second Database over the server's own data folder finds an existing video of area 0,
        // whose id the app's request needs.
        var db = Database.FromOptions(new Backend.BackendOptions { DataFolder = server.DataFolder });
        var video = (await new ContentStore(db).VideosAsync()).First(v => v.Area_Number == 0);
        var said = await app.GetStringAsync(server.AppUrl($"views.php?action=addview&user_id={userId}&video_id={video.Id}&latitude=-23.5505&longitude=-46.6333"));
        // Leaving out the first letter catches both "Error" and "error" in the reply.
        Assert.DoesNotContain("rror", said);

        await tab.Page.ReloadAsync();
        Assert.Equal(before + 1, long.Parse(await tab.Page.Locator("#total").InnerTextAsync(), System.Globalization.CultureInfo.InvariantCulture));
        var bar = tab.Page.Locator("#grafico rect[data-rotulo]").Last;
        await bar.HoverAsync();
        var tip = tab.Page.Locator("#dica");
        await Assertions.Expect(tip).ToBeVisibleAsync();
        // The day's figure is compared with the overall total plus one. This holds only while all
        // views counted on the page fall on the day of the last bar, so a test that adds views on
        // earlier days to this server would break it.
        Assert.Contains($"(dia: {before + 1})", await tip.InnerTextAsync());
        // The page's APIRequest shares the cookies of the browser context, so the CSV is requested
        // with the admin's session.
        Assert.Contains($"\"{video.Dataset_Name} área 0\"", await (await tab.Page.APIRequest.GetAsync("/admin/visualizacoes.csv")).TextAsync());

        // One marker's videos instead of the areas: the view is its area-0 video's.
        await tab.GoAsync("/admin/visualizacoes?marcador=" + video.Dataset_Name);
        var block = tab.Page.Locator("#grafico rect[data-rotulo]").Last;
        // The expected date is today's in the chart's zone, not in UTC: in a zone behind UTC, a
        // view just after midnight UTC still belongs to the day before. The final 1 needs this to
        // be the video's only view of that day.
        Assert.StartsWith(DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(DateTimeOffset.UtcNow, Backend.Admin.ViewChart.Zone).DateTime).ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture) +
            $" · {video.Dataset_Name} · São Paulo: 1", await block.GetAttributeAsync("data-rotulo"));
        Assert.Empty(tab.Errors);
    }

    [SkippableFact]
    public async Task A_form_posted_without_its_antiforgery_token_is_refused_and_changes_nothing()
    {
        await using var tab = await server.OpenAsync();
        await tab.SignInAsync();
        await tab.GoAsync("/admin/minijogo");
        var state = await tab.Page.Locator("#estado").InnerTextAsync();

        // The token is taken out of the loaded form and the form is then submitted normally, so
        // the missing token is the only difference from a valid post.
        await tab.Page.Locator("main form input[name=__token]").EvaluateAsync("e => e.remove()");
        await tab.Page.Locator("main form button").ClickAsync();
        Assert.Contains("Pedido recusado", await tab.Page.ContentAsync());

        // A fetch from the page's own origin sends the session cookie, so the 400 cannot be put
        // down to a missing login. The picture upload has its own address and is tried separately.
        var status = await tab.Page.EvaluateAsync<int>("() => fetch('/admin/minijogo', { method: 'POST', body: new URLSearchParams({ valor: '0' }) }).then(r => r.status)");
        Assert.Equal(400, status);
        var upload = await tab.Page.EvaluateAsync<int>("() => fetch('/admin/marcadores/marca_praia/imagem', { method: 'POST', body: 'x' }).then(r => r.status)");
        Assert.Equal(400, upload);

        await tab.GoAsync("/admin/minijogo");
        // The page is loaded afresh to read the state from the server, since the status codes
        // alone do not show that nothing was written.
        Assert.Equal(state, await tab.Page.Locator("#estado").InnerTextAsync());
    }

    [SkippableFact]
    public async Task A_name_holding_markup_is_shown_as_text()
    {
        // If the name were written into the page as markup, the browser would create an element
        // with the id injetado, and its failing image source would run the onerror script. The
        // count of that id below detects the first of these.
        const string name = "<img src=x id=injetado onerror=alert(1)>Ana";
        var db = Database.FromOptions(new Backend.BackendOptions { DataFolder = server.DataFolder });
        await new UserStore(db, TimeProvider.System).InsertAsync(new UserRow { Name = name, Email = "ana+marca@exemplo.com", Type = "cliente", Password_Hash = "x" }, CancellationToken.None);

        await using var tab = await server.OpenAsync();
        await tab.SignInAsync();
        // EscapeDataString turns the plus sign into %2B. Left as it is in a query string, it would
        // be read as a space and the search would miss the address.
        await tab.GoAsync("/admin/usuarios?busca=" + Uri.EscapeDataString("ana+marca"));
        Assert.Equal(0, await tab.Page.Locator("#injetado").CountAsync());
        Assert.Equal(name, await tab.Page.Locator("#usuarios tbody tr td").First.InnerTextAsync());
        Assert.Empty(tab.Errors);
    }

    [SkippableFact]
    public async Task When_two_admins_change_one_area_the_second_is_told_and_sees_the_new_state()
    {
        await using var first = await server.OpenAsync();
        await using var second = await server.OpenAsync();
        await first.SignInAsync();
        await second.SignInAsync();
        // Both tabs must load the areas before either one saves. The second form then still
        // carries the state from before the first change, which is what makes its save a conflict.
        await first.GoAsync("/admin/areas");
        await second.GoAsync("/admin/areas");

        var row = "#areas tbody tr:first-child";
        await first.Page.FillAsync(row + " input[name=nome]", "Centro pela primeira");
        await first.Page.ClickAsync(row + " button");
        Assert.Contains("Alteração salva", await first.Page.Locator("[role=status]").InnerTextAsync());

        await second.Page.FillAsync(row + " input[name=nome]", "Centro pela segunda");
        await second.Page.ClickAsync(row + " button");
        Assert.Contains("Outra pessoa alterou", await second.Page.Locator("[role=status]").InnerTextAsync());
        // After the conflict the field shows the first admin's name, not the text just typed, so
        // the second admin decides again from the current state.
        Assert.Equal("Centro pela primeira", await second.Page.Locator(row + " input[name=nome]").InputValueAsync());

        await first.GoAsync("/admin/auditoria");
        Assert.Contains(ConsoleServer.AdminEmail, await first.Page.Locator("#auditoria tbody tr").First.InnerTextAsync());
        Assert.Empty(first.Errors.Concat(second.Errors));
    }

    [SkippableFact]
    public async Task No_page_logs_a_script_error_and_every_one_forbids_framing_and_inline_script()
    {
        await using var tab = await server.OpenAsync();
        await tab.SignInAsync();
        foreach (var path in Pages)
        {
            // The page is opened with GotoAsync directly because the test needs the response, for
            // its status and its headers.
            var response = await tab.Page.GotoAsync(path);
            Assert.Equal(200, response!.Status);
            var policy = await response.HeaderValueAsync("content-security-policy");
            Assert.Contains("frame-ancestors 'none'", policy);
            Assert.Contains("script-src 'self'", policy);
            Assert.DoesNotContain("unsafe-inline", policy);
            // The policy makes the browser block inline and foreign scripts; these counts also
            // check that the markup contains no script without a src and none with an absolute
            // http or https address.
            Assert.Equal(0, await tab.Page.Locator("script:not([src])").CountAsync());
            Assert.Equal(0, await tab.Page.Locator("script[src^=http]").CountAsync());
        }
        Assert.Empty(tab.Errors);
    }
}
