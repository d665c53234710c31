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
    public void Values_are_only_percent_decoded(string raw, string name, string expected) =>
        Assert.Equal(expected, RawQuery.Parse(raw)[name]);

    [Fact]
    public void An_absent_name_is_null() => Assert.Null(RawQuery.Parse("?action=get&")["email"]);

    [Theory]
    [InlineData("?action=login&email=a@x.com&password=s3cret", "action=login&email=a@x.com&password=***")]
    [InlineData("?password=s3cret&Password=x&pass%77ord=y", "password=***&Password=***&pass%77ord=***")]
    [InlineData("?action=get&", "action=get&")]
    public void The_log_form_masks_every_password_value(string raw, string expected) =>
        Assert.Equal(expected, RawQuery.MaskForLog(raw));
}
