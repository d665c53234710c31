/*
 * Checks the text that replies are made of against a parser that stands for the client. Values go
 * out through ReplyText.Record and List and must come back unchanged from ClientReplyParser. Other
 * tests compare the exact text, because control characters and the word "error" must not appear in
 * it as they are.
 */
using Backend.Protocol;
using Backend.Tests.Support;

namespace Backend.Tests.Units;

public sealed class ReplyTextTests
{
    /// <summary>
    /// Each value holds something that a careless reader could take for structure: separators,
    /// quotes, brackets, backslash escapes, references, line ends or nothing at all. "&amp;amp;"
    /// must come back as those five characters, which works only if its own "&amp;" is escaped.
    /// </summary>
    public static TheoryData<string> AwkwardValues => new()
    {
        "Rua X, 10",
        "João da Conceição",
        "hora 10:30",
        "\"entre aspas\"",
        "[lista] {objeto}",
        "a & b; c < d > e",
        "C:\\pasta\\arquivo",
        "\\u00e3 \\/ JSON escapes stay text",
        "&amp; already a reference",
        " leading and trailing blanks ",
        "terror error ERROR",
        "linha 1\nlinha 2",
        "cr\r esc\u001b[2J del\u007f nul\u0000 c1\u0085",
        "",
    };

    [Theory]
    [MemberData(nameof(AwkwardValues))]
    public void A_value_survives_the_apps_parser_in_a_record_and_a_list(string value)
    {
        var record = ReplyText.Record(("id", "1"), ("name", value), ("email", "a@x.com"));
        var list = ReplyText.List([record, ReplyText.Record(("id", "2"), ("name", value))]);

        Assert.Equal(value, ClientReplyParser.Single(record)["name"]);
        // The field after the awkward value is checked too, since a value that broke out of its
        // quotes would damage its neighbour.
        Assert.Equal("a@x.com", ClientReplyParser.Single(record)["email"]);
        var parsed = ClientReplyParser.List(list);
        Assert.Equal(2, parsed.Count);
        Assert.All(parsed, r => Assert.Equal(value, r["name"]));
    }

    [Fact]
    public void Replies_are_compact_raw_utf8_and_never_spell_error_in_a_value()
    {
        var reply = ReplyText.Record(("name", "São error"), ("x", null));
        // Replacing the first letter by its decimal reference (101 is "e") is enough to break up
        // the word. A null goes out as a bare null without quotes, and "ã" stays as it is.
        Assert.Equal("{\"name\":\"São &#101;rror\",\"x\":null}", reply);
    }

    [Fact]
    public void Control_characters_never_go_out_raw()
    {
        var reply = ReplyText.Record(("name", "a\r\nb\u001b\u007f\u0000"));
        Assert.Equal("{\"name\":\"a&#13;&#10;b&#27;&#127;&#0;\"}", reply);
    }

    [Theory]
    [InlineData("ERROR")]
    [InlineData("Error de digitação")]
    [InlineData("eRRoRerror")]
    public void Error_in_any_letter_case_is_hidden_from_clients_that_lower_case_the_reply(string value)
    {
        var reply = ReplyText.Record(("name", value));

        // Lower-casing cannot turn a numeric reference back into a letter, so the word stays
        // broken up for such clients.
        Assert.DoesNotContain("error", reply.ToLowerInvariant());
        Assert.Equal(value, ClientReplyParser.Single(reply)["name"]);
    }
}
