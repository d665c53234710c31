using Backend.Protocol;
using Backend.Storage;

namespace Backend.Features.Address;

internal static class AddressEndpoints
{
    public static RouteGroupBuilder MapAddress(this RouteGroupBuilder app)
    {
        app.MapGet("/adress.php", async (HttpContext http, ContentStore content, CancellationToken ct) =>
        {
            var q = RawQuery.Parse(http.Request.QueryString.Value);
            if (q["action"] != "getAdress") return AppReplies.Word(ReplyText.Error);
            var digits = Digits(q["cep"]);
            var row = digits.Length == 8 ? await content.PostalCodeAsync(digits, ct) : null;
            if (row is null) return AppReplies.Word(ReplyText.NotFound);
            // Named like the registration parameters, so the form can send them straight on.
            return AppReplies.Text(ReplyText.Record(
                ("address", row.Address), ("bairro", row.Bairro), ("city", row.City), ("uf", row.Uf), ("cep", Format(row.Cep))));
        });
        return app;
    }

    /// <summary>Only the digits count: the code may be typed with a hyphen, dots or blanks.</summary>
    internal static string Digits(string? cep) => new((cep ?? "").Where(char.IsAsciiDigit).ToArray());

    private static string Format(string digits) => digits[..5] + "-" + digits[5..];
}
