/*
 * Pins the exact text the XString helpers produce: rich-text tags, hexadecimal colours and the RGB
 * form. The tag and hexadecimal tests need no engine. RGBConverter takes its number format from
 * the engine's device, so its tests create a host and set the format before calling it.
 */
using System.Globalization;
using Platform;
using Presentation;

namespace App.Tests.Presentation;

public class XStringTests
{
    [Theory]
    [InlineData(null, "<b></b>", "<i></i>")]
    [InlineData("", "<b></b>", "<i></i>")]
    [InlineData("a <i>b</i>", "<b>a <i>b</i></b>", "<i>a <i>b</i></i>")]
    public void Bold_and_italic_wrap_exactly_as_passed(string? text, string bold, string italic)
    {
        // Null gives the same empty tags as "", and markup already in the text passes through
        // unescaped.
        Assert.Equal(bold, XString.Bold(text));
        Assert.Equal(italic, XString.Italic(text));
    }

    [Theory]
    [InlineData(0, "<size=0>x</size>")]
    [InlineData(-3, "<size=-3>x</size>")]
    [InlineData(42, "<size=42>x</size>")]
    public void Size_writes_a_plain_integer(int size, string expected) => Assert.Equal(expected, XString.Size("x", size));

    [Fact]
    public void Colored_inserts_the_colour_text_unchecked_and_nests_inside_bold()
    {
        Assert.Equal("<color=>t</color>", XString.Colored("t", ""));
        // The cast picks the string overload rather than the one that takes a Colour.
        Assert.Equal("<color=>t</color>", XString.Colored("t", (string?)null));
        Assert.Equal("<b><color=#FF9911FF>t</color></b>", XString.Bold(XString.Colored("t", "#FF9911FF")));
        // The alpha of 0.3 leaves no trace, because the converted colour has only six digits.
        Assert.Equal("<color=#FF0000></color>", XString.Colored(null, new Colour(1, 0, 0, 0.3f)));
    }

    /// <summary>
    /// Third row: 0.5 × 255 = 127.5 rounds to 128 (80), 0.2 gives 51 (33) and 0.0039 gives 0.99, so
    /// 01. In the last row 1.7 is clamped to FF, while -0.4 and NaN become 00.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000")]
    [InlineData(1f, 0f, 0f, 0f, "#FF0000")]
    [InlineData(0.5f, 0.2f, 0.0039f, 1f, "#803301")]
    [InlineData(1.7f, -0.4f, float.NaN, 1f, "#FF0000")]
    public void HexConverter_scales_rounds_and_clamps_each_channel(float r, float g, float b, float a, string expected) =>
        Assert.Equal(expected, XString.HexConverter(new Colour(r, g, b, a)));

    [Fact]
    public void RGBConverter_uses_the_device_decimal_separator()
    {
        using var host = new HeadlessHost();
        host.Engine.Device.NumberFormat = CultureInfo.GetCultureInfo("pt-BR");
        // The comma serves as decimal mark and as separator here: the text reads 0,5 then 1 then
        // 0,25.
        Assert.Equal("RGB(0,5,1,0,25)", XString.RGBConverter(new Colour(0.5f, 1f, 0.25f, 0.1f)));
        host.Engine.Device.NumberFormat = CultureInfo.InvariantCulture;
        Assert.Equal("RGB(0.5,1,0.25)", XString.RGBConverter(new Colour(0.5f, 1f, 0.25f, 0.1f)));
    }

    /// <summary>
    /// 100/255 is about 0.39215687, which seven significant digits round to 0.3921569; trailing
    /// zeros are not written.
    /// </summary>
    [Theory]
    [InlineData(100f / 255f, 1f, 0f, "RGB(0.3921569,1,0)")]
    [InlineData(1f / 3f, 1f / 7f, 0.25f, "RGB(0.3333333,0.1428571,0.25)")]
    public void RGBConverter_writes_up_to_seven_significant_digits(float r, float g, float b, string expected)
    {
        using var host = new HeadlessHost();
        host.Engine.Device.NumberFormat = CultureInfo.InvariantCulture;
        Assert.Equal(expected, XString.RGBConverter(new Colour(r, g, b, 1f)));
    }
}
