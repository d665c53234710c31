using AppScenes;
using Platform;

namespace App.Tests.Scenes;

/// <summary>An e-mail with a character that shows nothing is refused before it is sent, with a message that says why.</summary>
public sealed class InvisibleEmailTests
{
    [Theory]
    [InlineData("jo\u200Bse@x.com", true)]    // zero-width space
    [InlineData("jo\u00ADse@x.com", true)]    // soft hyphen
    [InlineData("jose\u200E@x.com", true)]    // left-to-right mark
    [InlineData("jose\uFE0F@x.com", true)]    // variation selector
    [InlineData("josé@x.com", false)]
    [InlineData("jose\u0301@x.com", false)]   // a combining accent shows
    public void An_invisible_character_in_the_e_mail_is_refused_with_its_own_message(string address, bool refused)
    {
        using var host = new HeadlessHost();
        var email = new SceneObject("E-mail").AddComponent<InputFieldWidget>();
        email.Text = address;

        var problem = FormChecks.Problem(new("E-mail", email), new("Senha", null));

        Assert.Equal(refused, problem?.Contains("invisíveis", StringComparison.Ordinal) == true);
    }
}
