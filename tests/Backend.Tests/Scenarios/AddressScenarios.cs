/*
 * Looks up postal codes through the back end and reads the replies as the app does. A known code
 * gives a full record; anything else gives a reply that parses to no fields.
 */
using Backend.Tests.Support;

namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    [SkippableTheory]
    [InlineData("01001-000")]
    [InlineData("01001000")]
    [InlineData(" 01001 000 ")]
    [InlineData("01.001-000")]
    public async Task A_known_postal_code_gives_the_address_named_like_the_registration_fields(string typed)
    {
        await using var b = await StartAsync();

        // Spaces, dots and the hyphen do not count: all four spellings come down to 01001000, and
        // the reply writes it as 01001-000.
        var record = ClientReplyParser.Single(await b.CallAsync("adress", "getAdress", "cep=" + typed));

        Assert.Equal("Praça da Sé", record["address"]);
        Assert.Equal("Sé", record["bairro"]);
        Assert.Equal("São Paulo", record["city"]);
        Assert.Equal("SP", record["uf"]);
        Assert.Equal("01001-000", record["cep"]);
    }

    [SkippableTheory]
    [InlineData("99999-999")]
    [InlineData("0100100")]
    [InlineData("abc")]
    [InlineData("")]
    public async Task An_unknown_postal_code_is_a_bare_word_without_any_field(string typed)
    {
        await using var b = await StartAsync();

        var reply = await b.CallAsync("adress", "getAdress", "cep=" + typed);

        // The colon would mark a field, so a reply without one parses to an empty record.
        // "0100100" fails for being one digit short.
        Assert.DoesNotContain(":", reply);
        Assert.Empty(ClientReplyParser.Single(reply));
    }
}
