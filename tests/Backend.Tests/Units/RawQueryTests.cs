using Backend.Protocol;

namespace Backend.Tests.Units;

public sealed class RawQueryTests
{
    [Theory]
    [InlineData("?action=login&email=a+b@x.com", "email", "a+b@x.com")]          // a plus is not a blank
    [InlineData("?action=login&email=a%20b@x.com", "email", "a b@x.com")]
    [InlineData("?action=x&nome=Jo%C3%A3o", "nome", "João")]
    [InlineData("?action=x&password=a=b=c", "password", "a=b=c")]                  // cut at the first "=" only
    [InlineData("?action=x&password=%23x%25", "password", "#x%")]
    [InlineData("?action=x&cep=&email=e", "cep", "")]
    [InlineData("?action=x&cep=1&cep=2", "cep", "1")]                              // first value wins
    [InlineData("?action=x&flag", "flag", "")]
    [InlineData("action=get&", "action", "get")]
    [InlineData("?email=e&password=a&b%20c&cep=1", "password", "a&b c")]            // a password typed with "&" stays whole
    [InlineData("?email=e&password=a&b&cep=1", "cep", "1")]
    [InlineData("?senha=a&b", "senha", "a&b")]
    [InlineData("?nome=a&b", "b", "")]                                              // only a secret takes the pieces that follow
    public void Values_are_only_percent_decoded(string raw, string name, string expected) =>
        Assert.Equal(expected, RawQuery.Parse(raw)[name]);

    [Theory]
    [InlineData("?action=get&", "email")]
    [InlineData("?password=a&b&c", "b")]
    [InlineData("?password=a&b&c", "c")]
    public void An_absent_name_is_null(string raw, string name) => Assert.Null(RawQuery.Parse(raw)[name]);

    [Theory]
    [InlineData("?action=login&email=a@x.com&password=s3cret", "action=login&email=a@x.com&password=***")]
    [InlineData("?password=s3cret&Password=x&pass%77ord=y", "password=***&Password=***&pass%77ord=***")]
    [InlineData("?action=get&", "action=get&")]
    [InlineData("?email=e&password=a&b&c&cep=1", "email=e&password=***&***&***&cep=1")]
    [InlineData("?senha_confirmacao=x&password2=y&nome=A", "senha_confirmacao=***&password2=***&nome=A")]
    public void The_log_form_masks_every_password_value(string raw, string expected) =>
        Assert.Equal(expected, RawQuery.MaskForLog(raw));
}
