/*
 * Draws the areas and recent view positions as one inline SVG and gives each area its own edit
 * form. A GET reads both lists, lets Plan scale them into the drawing and writes the rows; a POST
 * parses the name and four bounds, hands them to ContentChanges and redirects back to the GET with
 * a notice code. Each form carries a stamp of the area as it was shown, which the save passes on
 * so that a change made meanwhile can be told.
 */
using System.Globalization;
using Backend.Storage;
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>The areas' bounds, editable, on a plain plan with the views of the last days as dots (no map tiles: it works offline).</summary>
internal static class AreasPage
{
    private const int DotLimit = 2000;

    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/areas", ShowAsync);
        pages.MapPost("/areas/{id:long}", SaveAsync);
    }

    /// <summary>
    /// "R" with the invariant culture writes text that parses back to the same double, with a point
    /// as in -23.55, so saving an untouched form does not shift a bound.
    /// </summary>
    private static string N(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static async Task<IResult> ShowAsync(HttpContext http, ConsoleQueries q, TimeProvider time, CancellationToken ct)
    {
        var areas = await q.AreasAsync(ct);
        var range = ViewDays.Of(http, time, out _);
        var (fromMs, toMs) = range.Milliseconds();
        var dots = await q.ViewPositionsAsync(fromMs, toMs, DotLimit, ct);
        var token = Layout.Token(http);
        // i is the area's place in the list, counted from 0, and not its Id; the form posts to the
        // Id.
        var rows = Join(areas.Select((a, i) => H($"""
            <tr id="area-{a.Id}"><td>{i}</td><td><form method="post" action="/admin/areas/{a.Id}" class="linha">{token}<input type="hidden" name="marca" value="{ContentChanges.AreaStamp(a)}">
            <label>Nome <input name="nome" value="{a.Name}" required maxlength="200"></label>
            <label>Lat. mín. <input name="min_lat" value="{N(a.Min_Lat)}" inputmode="decimal" required></label>
            <label>Lon. mín. <input name="min_lon" value="{N(a.Min_Lon)}" inputmode="decimal" required></label>
            <label>Lat. máx. <input name="max_lat" value="{N(a.Max_Lat)}" inputmode="decimal" required></label>
            <label>Lon. máx. <input name="max_lon" value="{N(a.Max_Lon)}" inputmode="decimal" required></label>
            <button type="submit">Salvar</button></form></td></tr>
            """)));
        var body = H($"""
            {Plan(areas, dots)}
            <p>Pontos: as últimas {DotLimit} visualizações de {range.From.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)} a {range.To.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture)}.</p>
            <table id="areas"><thead><tr><th>Número</th><th>Limites</th></tr></thead><tbody>{rows}</tbody></table>
            """);
        return Layout.Page(http, "Áreas", body);
    }

    /// <summary>The areas as rectangles and the views as dots, north up, in a box around everything drawn.</summary>
    private static Markup Plan(IReadOnlyList<AreaRow> areas, IReadOnlyList<(double Lat, double Lon)> dots)
    {
        if (areas.Count == 0 && dots.Count == 0) return new Markup("<p>Nenhuma área nem visualização para desenhar.</p>");
        var lats = areas.SelectMany(a => new[] { a.Min_Lat, a.Max_Lat }).Concat(dots.Select(d => d.Lat)).ToList();
        var lons = areas.SelectMany(a => new[] { a.Min_Lon, a.Max_Lon }).Concat(dots.Select(d => d.Lon)).ToList();
        // Min and Max throw on an empty list, which the early return above rules out.
        double south = lats.Min(), north = lats.Max(), west = lons.Min(), east = lons.Max();
        // The margin is 5% of the larger span, but at least 0.0005 degrees: a single dot has no
        // span, and without the floor the scale would divide by zero. For that dot the box is
        // 0.001 by 0.001 degrees, the scale 500,000 and the drawing 500 by 500.
        var pad = Math.Max(Math.Max(north - south, east - west) * 0.05, 0.0005);
        south -= pad; north += pad; west -= pad; east += pad;
        const double width = 800, height = 500;
        // One scale serves both axes, and the smaller is taken so that the whole box fits within
        // 800 by 500.
        var scale = Math.Min(width / (east - west), height / (north - south));
        string X(double lon) => ((lon - west) * scale).ToString("F1", CultureInfo.InvariantCulture);
        // SVG's y grows downwards, so latitude is measured from the north edge; that is why a
        // rectangle starts at its Max_Lat.
        string Y(double lat) => ((north - lat) * scale).ToString("F1", CultureInfo.InvariantCulture);
        var rects = Join(areas.Select((a, i) => H($"""
            <rect x="{X(a.Min_Lon)}" y="{Y(a.Max_Lat)}" width="{((a.Max_Lon - a.Min_Lon) * scale):F1}" height="{((a.Max_Lat - a.Min_Lat) * scale):F1}" class="area"><title>{i}: {a.Name}</title></rect>
            <text x="{X(a.Min_Lon)}" y="{Y(a.Max_Lat)}" dy="14" dx="4" font-size="12">{a.Name}</text>
            """)));
        var points = Join(dots.Select(d => H($"<circle cx=\"{X(d.Lon)}\" cy=\"{Y(d.Lat)}\" r=\"2.5\" class=\"ponto\"/>")));
        return H($"""<figure class="plano"><svg id="plano" viewBox="0 0 {((east - west) * scale):F0} {((north - south) * scale):F0}" role="img" aria-label="Plano das áreas">{rects}{points}</svg></figure>""");
    }

    private static async Task<IResult> SaveAsync(HttpContext http, long id, ContentChanges changes, CancellationToken ct)
    {
        var form = await http.Request.ReadFormAsync(ct);
        // Takes a decimal comma or point: "-23,55" gives -23.55. "1.234,5" becomes "1.234.5" and
        // is refused, as are NaN and the infinities.
        static double? Number(string? s) => double.TryParse(s?.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
        var name = form["nome"].ToString().Trim();
        if (name.Length is 0 or > 200 || Number(form["min_lat"]) is not { } minLat || Number(form["min_lon"]) is not { } minLon
            || Number(form["max_lat"]) is not { } maxLat || Number(form["max_lon"]) is not { } maxLon)
            return Results.Redirect($"/admin/areas?aviso={Notices.Invalid}");
        var result = await changes.UpdateAreaAsync(ConsoleSession.Of(http).Email, id, name, minLat, minLon, maxLat, maxLon, form["marca"].ToString(), ct);
        // The fragment matches the row id written by ShowAsync, so the browser returns to the
        // edited area.
        return Results.Redirect($"/admin/areas?aviso={Notices.For(result)}#area-{id}");
    }
}
