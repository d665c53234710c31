/*
 * Follows form fields from the request to the places they may end up: the stored row, the login
 * reply and the log. Each scenario starts its own server, registers or updates a user, then reads
 * the result back through a login, a direct query or the captured log lines. RegistrationForm
 * supplies a complete valid form for a scenario to alter, and RawCallAsync sends percent-escapes
 * exactly as written where the bytes themselves are under test.
 */
using System.Net;
using Backend.Tests.Support;
using Dapper;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    /// <summary>The registration form's fields in the order the app sends them, the password among them.</summary>
    private static string RegistrationForm(string email, string password) =>
        Command(("nome", "Ana"), ("email", email), ("password", password), ("cep", "01001-000"), ("number", "1"),
            ("address", "Rua X"), ("complemento", ""), ("city", "Rio"), ("uf", "RJ"), ("type", "cliente"));

    /// <summary>
    /// The prefix is a cut or altered reading of the password that must not log in:
    /// sec&amp;ret=part2tail split at the ampersand would leave sec.
    /// </summary>
    [SkippableTheory]
    [InlineData("sec&ret=part2tail", "sec")]
    [InlineData("a&x=y", "a")]
    [InlineData("a=b&c", "a")]
    [InlineData("=", "")]
    [InlineData("a+b c", "a b c")]
    [InlineData("100%25&#", "100")]
    [InlineData("#frag&", "#frag")]
    public async Task A_password_typed_with_ampersands_and_equals_is_one_password_never_split_stored_or_logged(string password, string prefix)
    {
        await using var b = await StartAsync();

        Assert.Equal("success", await b.CallAsync("users", "insert", RegistrationForm("ana@x.com", password)));

        var record = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", password));
        Assert.NotEqual("null", record["id"]);
        Assert.Equal("Rio", record["city"]); // a field after the password is still a field
        // The row whose prefix is empty skips this login.
        if (prefix.Length > 0 && prefix != password)
            Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", prefix))["id"]);
        var db = Storage.Database.FromOptions(b.Options);
        await using var c = await db.OpenAsync();
        var stored = await c.QuerySingleAsync<string>("SELECT name || email || type || address || number || city || uf || cep || complemento || extra FROM users");
        // The columns must add up to 39 characters, 19 for name, email and type and 20 for the
        // address fields, with complemento and extra empty. A piece of the password kept as a
        // field of its own would make the text longer.
        Assert.Equal("AnaAna@x.comcliente".Length + "Rua X1RioRJ01001-000".Length, stored.Length);
        // Pieces under three characters are skipped, since they would turn up in unrelated log
        // text; ret=part2tail is one that is searched for.
        foreach (var piece in password.Split('&').Skip(1).Where(p => p.Length >= 3))
            Assert.DoesNotContain(b.Logs.Lines, l => l.Contains(piece));
    }

    [SkippableFact]
    public async Task Fields_outside_the_allow_list_and_secret_looking_names_are_neither_stored_echoed_nor_logged()
    {
        // PWD_hint and Confirmar are put on the allow list on purpose: they must be dropped for
        // their names alone, while telefone, added the same way, is kept. The three secret values
        // share the stem raro, so one search finds any of them.
        await using var b = await StartAsync(o => o.ProfileFields += ",telefone,PWD_hint,Confirmar");
        var form = RegistrationForm("ana@x.com", "pw") + "&telefone=5555&apelido=Aninha&PWD_hint=raro1&Confirmar=raro2&SenhaVelha=raro3";

        Assert.Equal("success", await b.CallAsync("users", "insert", form));
        var reply = await LoginAsync(b, "ana@x.com", "pw");

        var record = ClientReplyParser.Single(reply);
        Assert.Equal("5555", record["telefone"]);
        Assert.DoesNotContain("apelido", reply);
        Assert.DoesNotContain("Aninha", reply);
        Assert.DoesNotContain("raro", reply, StringComparison.OrdinalIgnoreCase);
        var db = Storage.Database.FromOptions(b.Options);
        await using var c = await db.OpenAsync();
        var stored = await c.QuerySingleAsync<string>("SELECT name || email || password_hash || extra FROM users");
        Assert.DoesNotContain("Aninha", stored);
        Assert.DoesNotContain("raro", stored);
        Assert.DoesNotContain(b.Logs.Lines, l => l.Contains("Aninha") || l.Contains("apelido") || l.Contains("raro"));
    }

    [SkippableFact]
    public async Task Many_updates_with_new_keys_keep_the_row_and_the_login_reply_small_and_a_long_field_is_refused()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "ana@x.com", "pw");
        var id = ClientReplyParser.Single(await LoginAsync(b, "ana@x.com", "pw"))["id"];
        for (var round = 0; round < 10; round++)
        {
            // The round number makes the keys differ between updates: 550 keys of 90 characters,
            // some 49,500 in all if they were kept, against a reply that must stay under 1,024.
            // Unknown keys are ignored, so each update still succeeds.
            var junk = string.Join("&", Enumerable.Range(0, 55).Select(k => $"k{round}_{k}={new string('x', 90)}"));
            Assert.Equal("success", await b.CallAsync("users", "update", Command(("city", "Rio"), ("user_id", id)) + "&" + junk));
        }
        // One field of 201 characters fails the whole request; the city read at the end is still
        // Rio, so the refused update changed nothing.
        Assert.Equal("error", await b.CallAsync("users", "update", Command(("city", new string('y', 201)), ("user_id", id))));
        Assert.Equal("error", await b.CallAsync("users", "insert", RegistrationForm("bia@x.com", "pw").Replace("nome=Ana", "nome=" + new string('n', 201))));

        var reply = await LoginAsync(b, "ana@x.com", "pw");
        Assert.True(reply.Length < 1024, $"login reply of {reply.Length} characters");
        Assert.Equal("Rio", ClientReplyParser.Single(reply)["city"]);
    }

    /// <summary>
    /// Values are already percent-encoded and must be sent raw. They cover NUL, a line break,
    /// escape, delete and, as the UTF-8 pair C2 85, the next-line control U+0085. MemberData needs
    /// this member public and static.
    /// </summary>
    public static TheoryData<string, string> ControlCharacters => new()
    {
        { "email", "ana%00@x.com" }, { "nome", "A%00na" }, { "nome", "Ana%0D%0AForged: line" }, { "city", "Rio%1B[2J" }, { "uf", "R%7FJ" },
        { "complemento", "%C2%85next" },
    };

    [SkippableTheory]
    [MemberData(nameof(ControlCharacters))]
    public async Task Control_characters_in_a_stored_field_are_refused_with_the_failure_word(string field, string rawValue)
    {
        await using var b = await StartAsync();
        // A real user gives the update below a valid id, so its error comes from the field and not
        // from an unknown user.
        await RegisterAsync(b, "bia@x.com", "pw");
        var id = ClientReplyParser.Single(await LoginAsync(b, "bia@x.com", "pw"))["id"];
        var insert = RegistrationForm(field == "email" ? rawValue : "ana@x.com", "pw") + (field == "email" ? "" : $"&{field}={rawValue}");
        // For city, &city=Rio becomes &city=Rio%1B[2J&ignored=Rio: the raw value comes first and
        // the valid one moves to a key that is not a field.
        insert = insert.Replace($"&{field}=", $"&{field}={rawValue}&ignored=", StringComparison.Ordinal); // the first value of a field wins

        Assert.Equal("error", await RawCallAsync(b, "users.php?action=insert&" + insert));
        Assert.Equal("error", await RawCallAsync(b, $"users.php?action=update&{field}={rawValue}&user_id={id}"));
        var login = await RawCallAsync(b, $"users.php?action=login&email={rawValue}&password=pw");
        Assert.Equal("null", ClientReplyParser.Single(login)["id"]);
        Assert.Equal("error", await RawCallAsync(b, $"flags.php?action=get&name={rawValue}"));
        // The refusals must be ordinary replies, with no entry logged at error level.
        Assert.DoesNotContain(b.Logs.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Request_log_lines_escape_control_characters_so_no_line_can_be_forged()
    {
        await using var b = await StartAsync();

        await RawCallAsync(b, "users.php?action=login&email=x%0AInformation%20Backend.Requests:%20GET%20/forged&password=pw");
        await RawCallAsync(b, "flags.php?action=get&name=a%0Dforged%1B");

        Assert.DoesNotContain(b.Logs.Lines, l => l.Contains('\n') || l.Contains('\r') || l.Contains('\u001b'));
        // The backslash and n are two literal characters here. Finding them proves the request was
        // logged in escaped form, so the check above does not pass merely because nothing was
        // written.
        Assert.Contains(b.Logs.Lines, l => l.Contains("x\\nInformation"));
    }

    [SkippableFact]
    public async Task A_look_alike_email_with_a_kelvin_sign_is_the_same_address()
    {
        await using var b = await StartAsync();
        await RegisterAsync(b, "kate@x.com", "pw");

        // The Kelvin sign stands for the letter K: whoever types it means this account, and no second one is made beside it.
        Assert.Equal("kate@x.com", ClientReplyParser.Single(await LoginAsync(b, "\u212Aate@x.com", "pw"))["email"]);
        Assert.Equal("existe", await RegisterAsync(b, "\u212Aate@x.com", "pw2"));
        // The refused registration must not have replaced the password either: pw2 opens nothing,
        // and pw still works.
        Assert.Equal("null", ClientReplyParser.Single(await LoginAsync(b, "\u212Aate@x.com", "pw2"))["id"]);
        Assert.Equal("kate@x.com", ClientReplyParser.Single(await LoginAsync(b, "KATE@x.com", "pw"))["email"]);
    }

    /// <summary>A request sent with exactly this escaped address (no further escaping).</summary>
    private static async Task<string> RawCallAsync(TestBackend b, string relative)
    {
        using var response = await b.Client.GetAsync(new Uri(b.Url(relative)));
        // Refusals also come back as 200, with the outcome in the body, so another status fails
        // the scenario here.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }
}
