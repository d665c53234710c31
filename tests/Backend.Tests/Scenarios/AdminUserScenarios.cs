/*
 * Runs the add-user command in the test's own process on the database of a running server, then
 * logs in through that server to see what was really stored. The exit code tells the outcomes
 * apart: 0 for added, 1 for an e-mail already taken, 2 for a call that is refused.
 */
using Backend.Tests.Support;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    [SkippableFact]
    public async Task Add_user_reads_the_password_from_standard_input_never_from_the_arguments()
    {
        await using var b = await StartAsync();
        Task<int> AddUser(string stdin, params string[] args) =>
            Admin.CommandLine.RunAsync(["add-user", .. args, "--data", b.Options.DataFolder, "--connection", b.Options.ConnectionString],
                TextWriter.Null, new StringReader(stdin));

        // Refused in turn: a password among the arguments, an unknown type and an empty password
        // line.
        Assert.Equal(2, await AddUser("", "--email", "ana@x.com", "--name", "Ana", "--password", "no-argv"));
        Assert.Equal(2, await AddUser("pw\n", "--email", "bia@x.com", "--name", "Bia", "--type", "admin"));
        Assert.Equal(2, await AddUser("\n", "--email", "cia@x.com", "--name", "Cia"));
        Assert.Equal(0, await AddUser("Segredo do Admin\n", "--email", "Dora@X.com", "--name", "Dora", "--type", "consultor"));
        // The same address in other letter case counts as taken, and the login below shows that
        // the first password still holds.
        Assert.Equal(1, await AddUser("outra\n", "--email", "dora@x.com", "--name", "Dora 2"));

        var record = ClientReplyParser.Single(await LoginAsync(b, "dora@x.com", "Segredo do Admin"));
        Assert.Equal("consultor", record["type"]);
        Assert.Equal("Dora", record["name"]);
        foreach (var email in new[] { "ana@x.com", "bia@x.com", "cia@x.com" })
            Assert.Equal("success", await b.CallAsync("users", "insert", Command(("nome", "N"), ("email", email), ("password", "p")))); // none of them was added
    }
}
