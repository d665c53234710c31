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

    /// <summary>A path no route takes (404), another script and the script with an escaped slash: the log masks a
    /// password typed with "&amp;" and "=" whole there too, up to the next field.</summary>
    [Theory]
    [InlineData("users.php%2F")]
    [InlineData("nothing.php")]
    [InlineData("dataset.php")]
    public async Task A_password_is_masked_whole_on_every_route_and_status(string script)
    {
        await using var b = await TestBackend.StartAsync();
        var address = b.Server.AppsPrefix + b.Server.AppFolder + "/" + script + "?action=login&email=ana@x.com&password=Se&gr=edo1&tail=Vk9&type=cliente";

        using var reply = await b.Client.GetAsync(new Uri(address));
        // The request's line is written once its reply has gone out.
        for (var i = 0; i < 100 && !b.Logs.Lines.Any(l => l.Contains("&type=cliente", StringComparison.Ordinal)); i++)
            await Task.Delay(20);

        Assert.Contains(b.Logs.Lines, l => l.Contains("password=***", StringComparison.Ordinal) && l.Contains("&type=cliente", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Logs.Lines, l => l.Contains("edo1", StringComparison.Ordinal) || l.Contains("Vk9", StringComparison.Ordinal));
    }
}
