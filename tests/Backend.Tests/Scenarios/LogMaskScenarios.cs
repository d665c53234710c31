using Backend.Tests.Support;

namespace Backend.Tests.Scenarios;

public sealed class LogMaskScenarios
{
    /// <summary>The router takes the script's path in any letter case and with a trailing slash; whatever
    /// the spelling (a doubled slash too, answered or not), the log masks the password as for the script.</summary>
    [Theory]
    [InlineData("users.php")]
    [InlineData("USERS.PHP")]
    [InlineData("Users.php")]
    [InlineData("users.php/")]
    [InlineData("/users.php")]
    public async Task A_password_typed_with_an_ampersand_stays_out_of_the_log_for_every_spelling_of_the_script(string script)
    {
        await using var b = await TestBackend.StartAsync();
        await b.CallAsync("users", "insert", "nome=Ana&email=ana@x.com&password=Qx7&tail=Vk9");
        var address = AppAddress.Escape(b.Server.AppsPrefix + b.Server.AppFolder + "/" + script);

        foreach (var action in new[] { "insert", "login" })
        {
            using var reply = await b.Client.GetAsync(new Uri(address + $"?action={action}&nome=Ana&email=ana@x.com&password=Qx7&tail=Vk9&type=cliente"));
        }
        // The request is in the log, but no line holds the password or its tail.
        Assert.Contains(b.Logs.Lines, l => l.Contains($"{b.Server.AppFolder}/{script}?action=login&", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Logs.Lines, l => l.Contains("Qx7", StringComparison.Ordinal) || l.Contains("Vk9", StringComparison.Ordinal));
    }
}
