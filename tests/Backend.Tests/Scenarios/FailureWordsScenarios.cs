/*
 * Pins down the reply to requests the scripts cannot match to an action: status 200 with the body
 * "error", not an HTTP error status.
 */
namespace Backend.Tests.Scenarios;

public abstract partial class BackendScenarios
{
    /// <summary>
    /// The cases cover an empty, missing or unknown action, a known one in capitals (GET for get),
    /// and known ones lacking fields. Setting a flag is refused here too.
    /// </summary>
    [SkippableTheory]
    [InlineData("users.php?action=")]
    [InlineData("users.php?action=delete&user_id=1")]
    [InlineData("users.php?action=update&nome=A")]
    [InlineData("adress.php?action=get&cep=01001000")]
    [InlineData("dataset.php?action=list&")]
    [InlineData("videos.php?")]
    [InlineData("areas.php?action=GET&")]
    [InlineData("views.php?action=get&")]
    [InlineData("views.php?action=addview&user_id=1")]
    [InlineData("vrvideos.php?action=list")]
    [InlineData("flags.php?action=get")]
    [InlineData("flags.php?action=set&name=minigame&value=0")]
    public async Task A_request_that_names_no_known_action_is_the_bare_word_error(string relative)
    {
        await using var b = await StartAsync();

        using var response = await b.GetAsync(relative);

        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("error", await response.Content.ReadAsStringAsync());
    }
}
