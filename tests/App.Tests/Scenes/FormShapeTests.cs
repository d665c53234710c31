/*
 * Tables of typed text and expected results for the two form helpers, the e-mail check and the
 * postal code shaper.
 */
using AppScenes;

namespace App.Tests.Scenes;

public sealed class FormShapeTests
{
    [Theory]
    [InlineData("ana@exemplo.com.br", true)]
    [InlineData("a.b+c@x.io", true)]
    [InlineData("ana@exemplo", false)]
    [InlineData("@exemplo.com", false)]
    [InlineData("ana@@exemplo.com", false)]
    [InlineData("ana@exemplo.com.", false)]
    [InlineData("ana@.com", false)]
    [InlineData("ana maria@exemplo.com", false)]
    [InlineData("ana@exemplo..com", false)]
    public void An_e_mail_needs_a_name_one_at_sign_and_a_dotted_domain(string address, bool accepted) =>
        Assert.Equal(accepted, FormChecks.LooksLikeEmail(address));

    /// <summary>
    /// Non-digits are dropped, digits past the eighth are cut, and the dash comes after the fifth
    /// once a sixth exists: "010010" gives "01001-0" but "0100" stays as it is.
    /// </summary>
    [Theory]
    [InlineData("01001000", "01001-000")]
    [InlineData("01001-000", "01001-000")]
    [InlineData("0100", "0100")]
    [InlineData("010010", "01001-0")]
    [InlineData("01.001 000x", "01001-000")]
    [InlineData("0100100099", "01001-000")]
    [InlineData("", "")]
    public void A_postal_code_takes_the_shape_00000_000(string typed, string shaped) =>
        Assert.Equal(shaped, PostalCodeShape.Shaped(typed));
}
