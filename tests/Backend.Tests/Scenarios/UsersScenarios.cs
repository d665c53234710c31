/*
 * Covers the life of an account as its clients see it: registration, password login, auto-login by
 * cookie, profile update and password change. Requests go through the helpers for the users
 * script, and replies are checked as text or parsed into a record. The default client keeps its
 * cookies between calls, so a login on it decides what later calls on it may do; other devices are
 * separate clients. Where a reply can't show the result, the tests read the users table or the
 * log.
 */
using Backend.Tests.Support;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    /// <summary>
    /// The values carry quotes, brackets, a colon, a plus, a backslash and a percent sign, each of
    /// which could break the URL decoding or the reply's own syntax.
    /// </summary>
    [SkippableFact]
    public async Task Registration_then_login_gives_back_every_field_whole()
    {
        // ProfileFields is a comma-separated list of accepted fields, so the leading comma is
        // needed when adding one.
        await using var b = await StartAsync(o => o.ProfileFields += ",telefone");
        // Everything but "&" (which the app sends raw, so it splits the parameters) and "#".
        const string name = "João \"Zé\", [x]{y}: a+b <c> \\ error 100%";
        const string complemento = "Apto 1, bloco 2; fundos: 3º andar";
        Assert.Equal("success", await RegisterAsync(b, "joao@x.com", "segredo", name, "consultor",
            ("address", "Rua X, 10"), ("number", "10"), ("cep", "01001-000"), ("uf", "SP"), ("city", "São Paulo"),
            ("complemento", complemento), ("bairro", "Sé"), ("telefone", "(11) 5555-0000")));

        var reply = await LoginAsync(b, "joao@x.com", "segredo");

        // This looks at the whole reply text, field names and values included, so even a harmless
        // field with that word in it would fail the test.
        Assert.DoesNotContain("error", reply); // one client fails any login reply that contains it
        var record = ClientReplyParser.Single(reply);
        Assert.Equal(name, record["name"]);
        Assert.Equal("joao@x.com", record["email"]);
        Assert.Equal("consultor", record["type"]);
        Assert.Equal("Rua X, 10", record["address"]);
        Assert.Equal(complemento, record["complemento"]);
        Assert.Equal("São Paulo", record["city"]);
        Assert.Equal("Sé", record["bairro"]);
        Assert.Equal("(11) 5555-0000", record["telefone"]);
        Assert.True(long.Parse(record["id"]) > 0);
    }

    [SkippableFact]
    public async Task Emails_are_compared_without_case_and_a_plus_stays_a_plus()
    {
        await using var b = await StartAsync();
        Assert.Equal("success", await RegisterAsync(b, "Ana+Teste@X.com", "pw"));
        // Only the case differs and the password is another one, yet the reply is "existe": the
        // address alone decides.
        Assert.Equal("existe", await RegisterAsync(b, "ana+teste@x.COM", "other"));

        var record = ClientReplyParser.Single(await LoginAsync(b, "ana+teste@x.com", "pw"));

        // Comparison ignores case, but the record gives back the address as it was typed at
        // registration.
        Assert.Equal("Ana+Teste@X.com", record["email"]);
        // If the plus were decoded as a space on the way in, this spelling would find the account.
        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana teste@x.com", "pw"))["id"]);
    }

    /// <summary>
    /// A wrong password, an unknown address and an empty one must give the same shape of reply.
    /// </summary>
    [SkippableTheory]
    [InlineData("ana@x.com", "wrong")]
    [InlineData("nobody@x.com", "pw")]
    [InlineData("", "pw")]
    public async Task A_failed_password_login_is_a_record_with_error_and_null_identity(string email, string password)
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw");

        var reply = await LoginAsync(b, email, password);

        var record = ClientReplyParser.Single(reply);
        // The word is looked for in the raw text as well as among the parsed fields, because a
        // client may only search the text.
        Assert.Contains("error", reply);
        Assert.DoesNotContain("success", reply); // the registration client reads these words as outcomes
        Assert.DoesNotContain("existe", reply);
        Assert.True(record.ContainsKey("error"));
        Assert.Equal("null", record["email"].Trim());
        Assert.Equal("null", record["id"].Trim());
        // A refused login must not hand out a session cookie; this needs the raw response, since
        // the helper returns only the body.
        using var response = await b.GetAsync($"users.php?action=login&email={email}&password={password}");
        Assert.False(response.Headers.Contains("Set-Cookie"));
    }

    /// <summary>
    /// The cases are an empty e-mail, an empty password, a missing password, an address without an
    /// @ and a type that is not accepted.
    /// </summary>
    [SkippableTheory]
    [InlineData("email=&password=pw&nome=A")]
    [InlineData("email=ana@x.com&password=&nome=A")]
    [InlineData("email=ana@x.com&nome=A")]
    [InlineData("email=not-an-email&password=pw")]
    [InlineData("email=ana@x.com&password=pw&type=admin")]   // only the user types that have marker videos
    public async Task A_refused_registration_is_the_bare_word_error(string command)
    {
        await using var b = await StartAsync();
        var reply = await b.CallAsync("users", "insert", command);
        Assert.Equal("error", reply);
        // An action the script doesn't know gives the same bare word, whatever fields come with
        // it.
        Assert.Equal("error", await b.CallAsync("users", "nosuchaction", command));
    }

    [SkippableFact]
    public async Task A_password_login_sets_a_persistent_strict_secure_session_cookie()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw");

        using var response = await b.GetAsync("users.php?action=login&email=ana@x.com&password=pw");

        // Single also fails if the login sends more than one cookie.
        var cookie = Assert.Single(response.Headers.GetValues("Set-Cookie"));
        // Attributes are trimmed and lowered because their names are case-insensitive and follow a
        // space after the semicolon.
        var attributes = cookie.Split(';', StringSplitOptions.TrimEntries).Select(a => a.ToLowerInvariant()).ToList();
        Assert.StartsWith("app360_session=", cookie);
        Assert.Contains("httponly", attributes);
        Assert.Contains("secure", attributes);
        Assert.Contains("samesite=strict", attributes);
        // 2592000 seconds is 30 * 86400, or 30 days; having a max-age is what lets the cookie
        // outlast the app's process.
        Assert.Contains("max-age=2592000", attributes);

        // A second password login renews the session: a new token, and the one it replaces stops working.
        var raw = b.NewClient(cookies: false);
        // Sends one chosen token by hand on a client that keeps no cookies, so the old and the new
        // token can be tried side by side.
        async Task<string> AutoLogin(string token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, b.Url("users.php?action=login&email=ana@x.com"));
            request.Headers.Add("Cookie", token);
            using var reply = await raw.SendAsync(request);
            return await reply.Content.ReadAsStringAsync();
        }
        var first = cookie.Split(';')[0];
        Assert.Contains("\"ana@x.com\"", await AutoLogin(first));
        // The renewal carries the old cookie together with the password, which tells the server
        // which session the new one replaces.
        using var renewal = new HttpRequestMessage(HttpMethod.Get, b.Url("users.php?action=login&email=ana@x.com&password=pw"));
        renewal.Headers.Add("Cookie", first);
        using var renewed = await raw.SendAsync(renewal);
        var second = renewed.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        Assert.NotEqual(first, second);
        Assert.Equal("error", await AutoLogin(first));
        Assert.Contains("\"ana@x.com\"", await AutoLogin(second));
    }

    [SkippableFact]
    public async Task Auto_login_without_password_needs_a_live_session_of_the_same_email()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw");
        await RegisterAsync(b, "bia@x.com", "pw2");
        var other = b.NewClient();

        // Without a password, a failure is the bare word "error" and not the record that a failed
        // password login returns.
        Assert.Equal("error", await LoginAsync(b, "ana@x.com", null)); // no session yet
        await LoginAsync(b, "ana@x.com", "pw");
        Assert.Equal("ana@x.com", ClientReplyParser.Single(await LoginAsync(b, "ANA@x.com", null))["email"]);
        // An empty password counts as none given, so the session decides here too.
        Assert.Equal("ana@x.com", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", ""))["email"]);
        Assert.Equal("error", await LoginAsync(b, "bia@x.com", null));      // session of someone else
        Assert.Equal("error", await LoginAsync(b, "ana@x.com", null, other)); // no cookie at all

        // Runs the admin command on the running server's own database. The next auto-login fails
        // at once, so the server does not go on accepting a revoked session.
        Assert.Equal(0, await Admin.CommandLine.RunAsync(["revoke-sessions", "--email", "ana@x.com", "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString], TextWriter.Null));
        Assert.Equal("error", await LoginAsync(b, "ana@x.com", null));
    }

    /// <summary>
    /// The user_id in the request is not enough: the session has to belong to that same user.
    /// </summary>
    [SkippableFact]
    public async Task Update_is_refused_unless_the_session_is_the_named_users()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw");
        await RegisterAsync(b, "bia@x.com", "pw2");
        var bia = b.NewClient();
        var anaId = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"];
        await LoginAsync(b, "bia@x.com", "pw2", bia);
        // Ana's id is used in every attempt, so the outcomes differ only by who sends the request
        // and by the added type.
        var update = Command(("nome", "Ana Maria"), ("address", "Rua Nova, 5"), ("password", ""), ("user_id", anaId));

        Assert.Equal("error", await b.CallAsync("users", "update", update, b.NewClient())); // no session
        Assert.Equal("error", await b.CallAsync("users", "update", update, bia));           // someone else's
        // This goes out on Ana's own session, so the type alone causes the refusal.
        Assert.Equal("error", await b.CallAsync("users", "update", update + "&type=admin")); // not a user type
        Assert.Equal("success", await b.CallAsync("users", "update", update));

        var record = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw")); // empty password kept the old one
        Assert.Equal("Ana Maria", record["name"]);
        Assert.Equal("Rua Nova, 5", record["address"]);
    }

    /// <summary>
    /// Two accounts share one password on purpose, so that equal hashes would reveal a missing
    /// salt.
    /// </summary>
    [SkippableFact]
    public async Task Passwords_are_stored_as_salted_hashes_and_never_logged()
    {
        await using var b = await StartAsync();
        const string password = "S3gredo+único#raro";
        await RegisterAsync(b, "ana@x.com", password);
        await RegisterAsync(b, "bia@x.com", password);
        Assert.NotEqual("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", password))["id"]);
        // Differs from the real password only in a space for the plus, so it would pass if the
        // plus were decoded as a space.
        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "S3gredo único#raro"))["id"]);

        var db = Storage.Database.FromOptions(b.Options);
        await using var c = await db.OpenAsync();
        var hashes = (await Dapper.SqlMapper.QueryAsync<string>(c, "SELECT password_hash FROM users ORDER BY id")).ToList();
        // Splitting a hash on "$" gives the algorithm first and the iteration count second, and
        // the count must be at least 100,000.
        Assert.All(hashes, h => Assert.Matches(@"^pbkdf2-sha256\$(\d+)\$", h));
        Assert.All(hashes, h => Assert.True(int.Parse(h.Split('$')[1]) >= 100_000));
        Assert.All(hashes, h => Assert.DoesNotContain("S3gredo", h));
        Assert.NotEqual(hashes[0], hashes[1]); // salted
        // The prefix is plain ASCII letters and digits, which URL escaping leaves alone, so the
        // search finds the password in an escaped address too.
        Assert.DoesNotContain(b.Logs.Lines, l => l.Contains("S3gredo"));
        Assert.Contains(b.Logs.Lines, l => l.Contains("users.php?action=login&", StringComparison.Ordinal)); // the requests were logged, without it
    }

    [SkippableFact]
    public async Task A_second_password_field_and_a_password_typed_with_an_ampersand_are_never_stored_in_clear_or_logged()
    {
        // A form that also sends a confirmation and a phone number, both in the allow-list.
        await using var b = await StartAsync(o => o.ProfileFields += ",senha_confirmacao,telefone");
        // The raw "&" splits the password, so it arrives as "Raro1" followed by a stray piece
        // "Raro2", and the server has to join them again.
        Assert.Equal("success", await RegisterAsync(b, "ana@x.com", "Raro1&Raro2", more: [("senha_confirmacao", "Raro1&Raro2"), ("telefone", "5555")]));

        // Had only the part before the ampersand been kept, this half would log in.
        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "Raro1"))["id"]);
        var record = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "Raro1&Raro2"));

        Assert.Equal("5555", record["telefone"]);
        // Checks names as well as values, because the stray piece could have been taken for a
        // field called Raro2. The confirmation field must not come back either, though it is in
        // the list.
        Assert.DoesNotContain(record, f => f.Key.Contains("Raro") || f.Value.Contains("Raro") || f.Key.Contains("senha"));
        var db = Storage.Database.FromOptions(b.Options);
        await using var c = await db.OpenAsync();
        // Joins the text columns, including extra, so one search covers each place where a piece
        // of the password could have been stored.
        var stored = string.Join("|", await Dapper.SqlMapper.QueryAsync<string>(c, "SELECT name || email || password_hash || extra FROM users"));
        Assert.DoesNotContain("Raro", stored);
        Assert.DoesNotContain(b.Logs.Lines, l => l.Contains("Raro"));
    }

    /// <summary>
    /// Two clients are logged in to one account: the default one and the phone, which makes the
    /// changes.
    /// </summary>
    [SkippableFact]
    public async Task A_new_password_ends_the_sessions_of_other_devices_and_keeps_the_one_that_changed_it()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "old");
        var phone = b.NewClient();
        var id = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "old"))["id"];
        await LoginAsync(b, "ana@x.com", "old", phone);

        // An empty password means no change, so this update must not end the other device's
        // session.
        Assert.Equal("success", await b.CallAsync("users", "update", Command(("city", "Rio"), ("password", ""), ("user_id", id)), phone));
        Assert.Equal(id, ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", null))["id"]); // no new password: both stay
        Assert.Equal("success", await b.CallAsync("users", "update", Command(("password", "new"), ("user_id", id)), phone));

        Assert.Equal("error", await LoginAsync(b, "ana@x.com", null));
        // The ended session is refused for updates too, not only for auto-login.
        Assert.Equal("error", await b.CallAsync("users", "update", Command(("city", "SP"), ("user_id", id))));
        // The phone made the change and stays logged in without giving the new password.
        Assert.Equal(id, ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", null, phone))["id"]);
        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "old"))["id"]);
        Assert.Equal(id, ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "new"))["id"]);
    }
}
