using Connectivity;

namespace App.Tests.Connectivity;

/// <summary>A password typed with "&amp;" and "=" is one value to the back end: no piece of it reaches the log.</summary>
public sealed class PasswordPieceMaskTests
{
    [Theory]
    [InlineData("email=a@x.com&password=Se&gr=edo1", "email=a@x.com&password=")]
    [InlineData("email=a@x.com&password=Se&gr=edo1&nome=Ana", "email=a@x.com&password=&nome=Ana")]
    [InlineData("nome=A&email=e&password=a=b&c=d&e&type=cliente&cep=1", "nome=A&email=e&password=&type=cliente&cep=1")]
    public void The_whole_password_is_left_out_up_to_the_next_known_field(string command, string shown) =>
        Assert.Equal(shown, PasswordMask.Apply(command));
}
