/*
 * Checks how DBProfile cuts reply text into records, how its static registry files and returns
 * them, and which trace lines it writes. The tests call the parser directly, without a server; the
 * host is there to capture the log. The cutting works on punctuation and does not follow JSON's
 * rules, so the worked examples are the behaviour to preserve. DefiningField and IsDebugging are
 * static and outlast a single test, so a test that switches tracing on has to switch it off again.
 */
using Connectivity;
using Platform;

namespace App.Tests.Connectivity;

public sealed class DBProfileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own host
    /// and log, released by Dispose.
    /// </summary>
    private readonly HeadlessHost _host = new();

    // Records as "key=value;key=value", several records joined by " | ".
    public static TheoryData<string, bool, string> WorkedExamples => new()
    {
        { "{\"id\":\"12\",\"nome\":\"Jo&atilde;o\",\"cidade\":\"S&atilde;o Paulo\"}", false, "id=12;nome=João;cidade=São Paulo" },
        { "[{\"id\":\"1\",\"name\":\"A\"},{\"id\":\"2\",\"name\":\"B\"}]", true, "id=1;name=A | id=2;name=B" },
        { "[{\"id\":\"1\",\"name\":\"A\"},{\"name\":\"B\"},{\"id\":\"2\"}]", true, "id=1;name=A | id=2" },
        { "{\"id\": \"12\", \"nome\": \"Ana\"}", false, "id= 12;nome= Ana" },
        { "{\"hora\":\"10:30\"}", false, "hora=10" },
        { "{\"nome\":\"Silva, Ana\"}", false, "nome=Silva" },
        { "{\"a\":\"1\",\"a\":\"2\"}", false, "a=1" },
        { "{\"user\":{\"id\":\"1\"}}", false, "user=id" },
        { "{\"x\":null}", false, "x=null" },
        { "success", false, "" },
        { "success", true, "" },
        { "", false, "" },
        { "", true, "" },
        // Records without the first field merge into the one before, first value winning.
        { "[{\"id\":\"1\",\"n\":\"A\"},{\"n\":\"B\",\"m\":\"C\"},{\"id\":\"2\"}]", true, "id=1;n=A;m=C | id=2" },
        // Escapes and decoded references stay as sent or decode as HTML does.
        { "{\"url\":\"http\\/x\",\"q\":\"a&amp;b &#233; &#xE9;\"}", false, "url=http\\/x;q=a&b é é" },
        { "{\n  \"id\": \"1\",\n  \"n\": \"A\"\n}", false, "id= 1;n= A\n" },
    };

    /// <summary>
    /// Quotes, braces and brackets are dropped, the rest is split at commas, and each piece is
    /// split at colons with only the first two parts used. So "10:30" gives 10, "Silva, Ana" gives
    /// Silva because " Ana" has no colon, and the nested user record gives user=id. Keys lose
    /// surrounding white space but values keep it, as in "id= 12". The first of two equal keys
    /// wins.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Replies_are_cut_into_records_as_the_worked_examples_say(string reply, bool asList, string expected)
    {
        // The single record is wrapped in a list so that both parsers share one comparison. An
        // expected "" cannot tell an empty list from a list with one empty record.
        var records = asList
            ? DBProfile.JsonToArrayProfile(reply).data
            : new List<Dictionary<string, string>> { DBProfile.JsonToProfile(reply).data };

        Assert.Equal(expected, string.Join(" | ", records.Select(r => string.Join(";", r.Select(e => e.Key + "=" + e.Value)))));
    }

    /// <summary>
    /// The first piece names the defining field even when it has no value, as "success" and "code"
    /// show, and white space around it is removed. The list parser starts a new record where this
    /// field comes up again.
    /// </summary>
    [Theory]
    [InlineData("success", "success")]
    [InlineData("", "")]
    [InlineData("[{\"id\":\"1\"}]", "id")]
    [InlineData("{ \"code\" ,\"id\":\"1\"}", "code")]
    public void A_list_parse_takes_the_first_key_as_the_defining_field(string reply, string field)
    {
        DBProfile.JsonToArrayProfile(reply);

        Assert.Equal(field, DBProfile.DefiningField);
    }

    /// <summary>
    /// Null is an error, whereas "" parses to an empty result. ThrowsAny also accepts subclasses
    /// such as ArgumentNullException.
    /// </summary>
    [Fact]
    public void A_missing_text_fails_the_parse()
    {
        Assert.ThrowsAny<ArgumentException>(() => DBProfile.JsonToProfile(null!));
        Assert.ThrowsAny<ArgumentException>(() => DBProfile.JsonToArrayProfile(null!));
    }

    /// <summary>
    /// Records and lists are looked up separately. A miss in either returns null and logs one
    /// warning, whose exact wording is compared.
    /// </summary>
    [Fact]
    public void A_missing_store_gives_null_and_a_warning()
    {
        Assert.Null(DBProfile.GetData("users"));
        Assert.Null(DBProfile.GetArrayData("areas"));

        Assert.Equal(new[] { "required profile'users' isn t set", "required profile'areas' isn t set" },
            _host.LogCapture.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The registry makes no copies: a Reset through one lookup empties what the next lookup
    /// returns. Filing under a used name swaps the object, so the first record keeps its id of 1
    /// after the second is reset.
    /// </summary>
    [Fact]
    public void The_registry_hands_out_the_filed_object_itself()
    {
        var first = DBProfile.JsonToProfile("{\"id\":\"1\"}");
        var second = DBProfile.JsonToProfile("{\"id\":\"2\"}");
        DBProfile.SetData("users", first);
        DBProfile.SetData("users", second);

        DBProfile.GetData("users")!.Reset();

        Assert.Same(second, DBProfile.GetData("users"));
        Assert.Empty(DBProfile.GetData("users")!.data);
        Assert.Equal("1", first.data["id"]);
        var list = DBProfile.JsonToArrayProfile("[{\"id\":\"1\"}]");
        DBProfile.SetArrayData("areas", list);
        DBProfile.GetArrayData("areas")!.Reset();
        Assert.Empty(DBProfile.GetArrayData("areas")!.data);
    }

    [Fact]
    public void The_traces_follow_the_cutting_when_switched_on()
    {
        DBProfile.IsDebugging = true;
        try
        {
            // The second "a" is rejected as a duplicate and "b" for having no value; both are
            // traced as invalid parts.
            DBProfile.JsonToProfile("{\"a\":\"1\",\"a\":\"2\",\"b\"}");
            // The first "id" opens record 1, "x" is rejected while that record is open, and the
            // second "id" files it before opening record 2. That order is what the expected lines
            // spell out.
            DBProfile.JsonToArrayProfile("[{\"id\":\"1\",\"x\"},{\"id\":\"2\"}]");
        }
        finally
        {
            // The switch is static, so without the finally a failing parse would leave tracing on
            // for later tests.
            DBProfile.IsDebugging = false;
        }

        Assert.Equal(new[]
        {
            "trimmed Json: a:1,a:2,b",
            "split part Json: a:1", "user values: a & 1",
            "split part Json: a:2", "user values: a & 2", "invalid part of string: a:2",
            "split part Json: b", "invalid part of string: b",
            "trimmed Json: id:1,x,id:2",
            "user values: id & 1", "definingfield: id", "criando novo dicionario ", "ArrayTest: 1",
            "definingfield: id", "Adicionando em dicionario antigo", "invalid part of string: x",
            "user values: id & 2", "definingfield: id", "Adicionando dicionario antigo ", "criando novo dicionario ", "ArrayTest: 2",
        }, _host.LogCapture.Lines(LogLevel.Info));
    }

    [Fact]
    public void The_traces_stay_off_by_default()
    {
        // The piece "x" has no value and would be traced as invalid if tracing were on, so an
        // empty log means the switch is off.
        DBProfile.JsonToArrayProfile("[{\"id\":\"1\",\"x\"}]");

        Assert.Empty(_host.LogCapture.Entries);
    }

    /// <summary>
    /// The standard decoder supplies the expected values, so the samples lean on its edge cases:
    /// missing semicolons, signs and spaces inside a reference, surrogates, and 1114112, one past
    /// the highest code point. The loop adds every seventh code up to 0xFFFF in decimal and
    /// hexadecimal.
    /// </summary>
    [Fact]
    public void Values_decode_exactly_as_the_standard_html_decoder_does()
    {
        var samples = new List<string>
        {
            "S&atilde;o Jos&eacute;", "a&amp;b&lt;c&gt;&quot;", "&AElig;&hellip;&euro;", "&apos;", "&amp", "a & b", "&;",
            "&#;", "&#x;", "&#65", "&#+65;", "&# 65;", "&#0;", "&#00065;", "&#000065;", "&#x1F600;", "&#xD800;",
            "&#1114111;", "&#1114112;", "&&amp;", "&eacute&amp;", "&EACUTE;", "&#X41;&#x41;",
        };
        for (var code = 1; code <= 0xFFFF; code += 7)
        {
            samples.Add("&#" + code + ";");
            samples.Add("x&#x" + code.ToString("X", System.Globalization.CultureInfo.InvariantCulture) + ";y");
        }

        // Samples contain no raw comma or colon, since the parser would cut the value there.
        // Decoding has to come after quotes are dropped, or the character made from "&quot;" would
        // be lost.
        Assert.All(samples, text => Assert.Equal(TextCoding.HtmlDecode(text), DBProfile.JsonToProfile("k:" + text).data["k"]));
    }

    public void Dispose() => _host.Dispose();
}
