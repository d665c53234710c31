/*
 * Pairs inputs with expected results for two TextCoding methods: EscapeAddress, which
 * percent-encodes characters in a whole address but keeps its separators, and HtmlDecode, which
 * turns character references into characters.
 */
using Platform;

namespace Platform.Tests.Text;

public class TextCodingTests
{
    /// <summary>
    /// The signs ?, &amp;, =, + and @ pass unchanged, while # becomes %23 and a lone % becomes %25.
    /// Letters beyond ASCII are written as their UTF-8 bytes, so ã gives %C3%A3.
    /// </summary>
    [Theory]
    [InlineData("https://h/apps/a/views.php?action=addview&user_id=7&video_id=3&latitude=0&longitude=0",
                "https://h/apps/a/views.php?action=addview&user_id=7&video_id=3&latitude=0&longitude=0")]
    [InlineData("https://h/users.php?action=get&", "https://h/users.php?action=get&")]
    [InlineData("x?nome=João Silva", "x?nome=Jo%C3%A3o%20Silva")]
    [InlineData("x?email=a+b@x.com&k=v=w", "x?email=a+b@x.com&k=v=w")]
    [InlineData("x?p=100%", "x?p=100%25")]
    [InlineData("x?password=ab#cd&next=1", "x?password=ab%23cd&next=1")]
    [InlineData("x?q=\"<>{}|\\^`", "x?q=%22%3C%3E%7B%7D%7C%5C%5E%60")]
    [InlineData("x?e=😀", "x?e=%F0%9F%98%80")]
    public void Whole_addresses_are_escaped_once(string address, string expected) =>
        Assert.Equal(expected, TextCoding.EscapeAddress(address));

    /// <summary>
    /// References may be named, decimal or hexadecimal: 44 is a comma, and hex 3A is a colon.
    /// </summary>
    [Theory]
    [InlineData("a&#44;b", "a,b")]
    [InlineData("&quot;x&quot; &amp; &#x3A;", "\"x\" & :")]
    [InlineData("&#101;rror", "error")]
    public void Html_references_are_decoded(string text, string expected) =>
        Assert.Equal(expected, TextCoding.HtmlDecode(text));
}
