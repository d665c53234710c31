/*
 * Pins down how raw query text is read, masked for the log and turned into an email key.
 * RawQuery.Parse cuts at each "&" and lets a secret take back the nameless pieces behind it, while
 * ParseFields opens a field only at a name from a given set. The cases of the two differ mainly in
 * what happens to a password that holds "&" or "=".
 */
using Backend.Protocol;

namespace Backend.Tests.Units;

public sealed class RawQueryTests
{
    /// <summary>
    /// In "password=a&amp;b%20c&amp;cep=1" the piece "b%20c" has no "=", so it returns to the
    /// password with its "&amp;" and decodes to "a&amp;b c"; "cep=1" has one and ends the password.
    /// </summary>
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

    /// <summary>
    /// Null means the name never came, unlike the empty text of "cep=" or a bare "flag". Pieces
    /// taken into a password are no names of their own, so "b" and "c" are absent too.
    /// </summary>
    [Theory]
    [InlineData("?action=get&", "email")]
    [InlineData("?password=a&b&c", "b")]
    [InlineData("?password=a&b&c", "c")]
    public void An_absent_name_is_null(string raw, string name) => Assert.Null(RawQuery.Parse(raw)[name]);

    /// <summary>
    /// Names are decoded and compared without regard to case only to recognise a secret:
    /// "pass%77ord" is masked but printed as it came. Each piece the password takes gets its own
    /// mask, so no tail of it reaches the log.
    /// </summary>
    [Theory]
    [InlineData("?action=login&email=a@x.com&password=s3cret", "action=login&email=a@x.com&password=***")]
    [InlineData("?password=s3cret&Password=x&pass%77ord=y", "password=***&Password=***&pass%77ord=***")]
    [InlineData("?action=get&", "action=get&")]
    [InlineData("?email=e&password=a&b&c&cep=1", "email=e&password=***&***&***&cep=1")]
    [InlineData("?senha_confirmacao=x&password2=y&nome=A", "senha_confirmacao=***&password2=***&nome=A")]
    public void The_log_form_masks_every_password_value(string raw, string expected) =>
        Assert.Equal(expected, RawQuery.MaskForLog(raw));
}

public sealed class ProfileFieldParsingTests
{
    /// <summary>
    /// The expectations below rest on this default list: adding "telefone", "pwd" or "ret" to it
    /// would turn them into fields and break the cases.
    /// </summary>
    private static readonly IReadOnlySet<string> Fields = BackendOptions.DefaultProfileFields.Split(',').ToHashSet();

    /// <summary>
    /// After "password=a" the next allowed name is "city", so all of "a&amp;&amp;b=&amp;c%25" is
    /// the value and decodes to "a&amp;&amp;b=&amp;c%". Only the password gathers text this way:
    /// "nome=Tom&amp;telefone=5" stays "Tom".
    /// </summary>
    [Theory]
    [InlineData("?action=insert&nome=A&email=e&password=sec&ret=part2tail&cep=1", "password", "sec&ret=part2tail")]
    [InlineData("?action=insert&nome=A&email=e&password=sec&ret=part2tail&cep=1", "cep", "1")]
    [InlineData("?action=insert&password=a&&b=&c%25&city=Rio", "password", "a&&b=&c%")]
    [InlineData("?action=insert&password=x&city=Rio&", "city", "Rio")]
    [InlineData("?action=insert&nome=Tom&telefone=5", "nome", "Tom")]
    [InlineData("?action=insert&email=a+b@x.com", "email", "a+b@x.com")]
    public void A_field_starts_only_at_an_allowed_name_and_the_password_takes_what_lies_between(string raw, string name, string expected) =>
        Assert.Equal(expected, RawQuery.ParseFields(raw, Fields)[name]);

    [Theory]
    [InlineData("?action=insert&nome=Tom&telefone=5&pwd=x", "telefone")]
    [InlineData("?action=insert&nome=Tom&telefone=5&pwd=x", "pwd")]
    [InlineData("?action=insert&password=a&ret=b", "ret")]
    public void Other_names_are_not_fields(string raw, string name) => Assert.Null(RawQuery.ParseFields(raw, Fields)[name]);

    /// <summary>
    /// "telefone=9" is dropped, and "s&amp;ret=part2" shrinks to a single mask, where MaskForLog
    /// writes one for each piece.
    /// </summary>
    [Fact]
    public void The_log_form_keeps_only_the_fields_and_masks_the_whole_password() =>
        Assert.Equal("action=insert&nome=A&password=***&city=Rio",
            RawQuery.ParseFields("?action=insert&nome=A&telefone=9&password=s&ret=part2&city=Rio", Fields).ForLog());

    /// <summary>
    /// Blanks around the address are trimmed as well. A full fold can lengthen the text, as "ß"
    /// becomes "ss", and the last "Σ" gives "σ", not the word-final form.
    /// </summary>
    [Theory]
    [InlineData("Ana@X.COM", "ana@x.com")]
    [InlineData(" Ana@x.com ", "ana@x.com")]
    [InlineData("\u212Aate@x.com", "kate@x.com")]             // Kelvin sign: the letter K it stands for
    [InlineData("\u0130stanbul@x.com", "i\u0307stanbul@x.com")] // dotted capital I: full fold, i and the dot
    [InlineData("ÉLODIE@x.com", "élodie@x.com")]
    [InlineData("STRAßE@x.com", "strasse@x.com")]
    [InlineData("\uFF21na@x.com", "ana@x.com")]                // fullwidth A
    [InlineData("ΣΊΣΥΦΟΣ@x.com", "σίσυφοσ@x.com")]
    public void Emails_are_keyed_by_their_nfkc_case_fold(string email, string key) => Assert.Equal(key, Backend.Storage.UserRow.KeyOf(email));
}
