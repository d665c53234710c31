using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Address;

internal static class AddressEndpoints
{
    public static RouteGroupBuilder MapAddress(this RouteGroupBuilder app)
    {
        app.MapGet("/adress.php", (HttpContext http, ContentStore content, CancellationToken ct) =>
        {
            var q = RawQuery.Parse(http.Request.QueryString.Value);
            return q["action"] == "getAdress" ? GetAddressAsync(q, content, ct) : Task.FromResult(AppReplies.Word(ReplyText.Error));
        });
        return app;
    }

    /// <summary>action=getAdress: the street, district, city and state of a postal code ("notfound" when unknown).</summary>
    private static async Task<IResult> GetAddressAsync(RawQuery q, ContentStore content, CancellationToken ct)
    {
        var digits = Digits(q["cep"]);
        var row = digits.Length == 8 ? await content.PostalCodeAsync(digits, ct) : null;
        if (row is null) return AppReplies.Word(ReplyText.NotFound);
        // Named like the registration parameters, so the form can send them straight on.
        return AppReplies.Text(ReplyText.Record(
            ("address", row.Address), ("bairro", row.Bairro), ("city", row.City), ("uf", row.Uf), ("cep", Format(row.Cep))));
    }

    /// <summary>Only the digits count: the code may be typed with a hyphen, dots or blanks.</summary>
    internal static string Digits(string? cep) => new((cep ?? "").Where(char.IsAsciiDigit).ToArray());

    private static string Format(string digits) => digits[..5] + "-" + digits[5..];
}
