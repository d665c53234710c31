using Backend.Tests.Support;
using static Backend.Tests.Support.AppAddress;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    [SkippableFact]
    public async Task Demo_users_exist_only_with_a_password_from_the_settings()
    {
        await using var b = await StartAsync(o => o.Demo.ClientPassword = "cliente-pw-1");

        var cliente = ClientReplyParser.Single(await b.CallAsync("users", "login", Command(("email", "cliente@demo.app360"), ("password", "cliente-pw-1"))));

        Assert.Equal("cliente", cliente["type"]);
        Assert.Equal("Cliente Demo", cliente["name"]);
        // No password set for the consultant: there is no such user, so the address is free to register.
        Assert.Equal("success", await b.CallAsync("users", "insert", Command(("nome", "C"), ("email", "consultor@demo.app360"), ("password", "p"), ("type", "consultor"))));
    }
}
