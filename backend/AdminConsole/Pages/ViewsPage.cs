/*
 * Counts video views over a period and shows them as a stacked SVG chart, two tables and a CSV
 * download. Both routes take the period from ViewDays and call CountAsync, which reads the rows
 * once and sums them by day, area and video into a Counts. ShowAsync then picks what to stack,
 * either the areas or the videos of one named marker, and wraps that choice in a Series so that
 * Chart need not know which it draws. Area keys are positions in the Areas list, and -1 stands for
 * views outside them.
 */
using System.Globalization;
using System.Text;
using Backend.Storage;
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>Views per São Paulo day, per marker video and per area: a chart (numbers on hover), tables and a CSV.</summary>
internal static class ViewsPage
{
    /// <summary>
    /// For dates people read on the page; the CSV formats with the invariant culture instead.
    /// </summary>
    private static readonly CultureInfo Br = CultureInfo.GetCultureInfo("pt-BR");

    /// <summary>One colour per area (the last for views outside every area); the chart's legend names them.</summary>
    private static readonly string[] Colours = ["#1565c0", "#ef6c00", "#2e7d32", "#8e24aa", "#c62828", "#00838f", "#6d4c41", "#ad1457", "#558b2f", "#455a64"];
    /// <summary>
    /// Kept out of the Colours array so that the -1 key cannot share a colour with a real area.
    /// </summary>
    private const string NoAreaColour = "#9e9e9e";

    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/visualizacoes", ShowAsync);
        pages.MapGet("/visualizacoes.csv", CsvAsync);
    }

    /// <summary>
    /// Days, areas or videos without views have no entry, so readers use GetValueOrDefault and get
    /// 0. The Area in a key is an index into Areas, valid only with the list in this same record.
    /// Labels maps a video id to its marker and its own area, which may differ from the area a view
    /// was counted in.
    /// </summary>
    internal sealed record Counts(ViewDays Range, IReadOnlyList<AreaRow> Areas, Dictionary<(DateOnly Day, long Area), long> PerDayArea,
        Dictionary<(DateOnly Day, long Video), long> PerDayVideo, Dictionary<long, long> PerVideo, Dictionary<long, long> PerArea,
        Dictionary<long, (string Dataset, long Area)> Labels, long Total);

    /// <summary>
    /// Sums the same rows in four ways, so the area totals and the video totals both add up to
    /// Total. The page and the CSV share it and therefore agree on how views are counted.
    /// </summary>
    internal static async Task<Counts> CountAsync(ConsoleQueries q, ViewDays range, CancellationToken ct)
    {
        var areas = await q.AreasAsync(ct);
        var (fromMs, toMs) = range.Milliseconds();
        // The areas go into the query and the same list into the result, which keeps each row's
        // area index meaningful.
        var rows = await q.ViewCountsAsync(fromMs, toMs, areas, ct);
        var perDayArea = new Dictionary<(DateOnly, long), long>();
        var perDayVideo = new Dictionary<(DateOnly, long), long>();
        var perVideo = new Dictionary<long, long>();
        var perArea = new Dictionary<long, long>();
        long total = 0;
        foreach (var r in rows)
        {
            // One video can have several rows for a day, one per area. With 3 views of video 7 in
            // area 0 and 2 in area 1, the day's area entries are 3 and 2, while the video's entry
            // for the day is 5.
            var key = (r.Day, r.Area);
            perDayArea[key] = perDayArea.GetValueOrDefault(key) + r.Count;
            perDayVideo[(r.Day, r.VideoId)] = perDayVideo.GetValueOrDefault((r.Day, r.VideoId)) + r.Count;
            perVideo[r.VideoId] = perVideo.GetValueOrDefault(r.VideoId) + r.Count;
            perArea[r.Area] = perArea.GetValueOrDefault(r.Area) + r.Count;
            total += r.Count;
        }
        return new Counts(range, areas, perDayArea, perDayVideo, perVideo, perArea, await q.VideoLabelsAsync(ct), total);
    }

    /// <summary>
    /// The range check comes before the cast to int, so -1 or an index past the end gives the
    /// outside text instead of throwing.
    /// </summary>
    private static string AreaName(Counts c, long area) => area >= 0 && area < c.Areas.Count ? c.Areas[(int)area].Name : "fora das áreas";

    private static async Task<IResult> ShowAsync(HttpContext http, ConsoleQueries q, TimeProvider time, BackendOptions options, CancellationToken ct)
    {
        var range = ViewDays.Of(http, time, out var corrected);
        var counts = await CountAsync(q, range, ct);
        // The chart and the day table: per area, or per video of one marker when one is named.
        var marker = http.Request.Query["marcador"].ToString().Trim();
        // The name must match exactly, including case. Ordering by area fixes the order of the
        // columns, the stacked blocks and the colours.
        var markerVideos = marker.Length == 0 ? [] : counts.Labels.Where(kv => kv.Value.Dataset == marker).OrderBy(kv => kv.Value.Area).Select(kv => kv.Key).ToList();
        // An unknown marker finds no videos, so the page falls back to areas and says so in the
        // note below.
        var byVideo = markerVideos.Count > 0;
        // With three areas the keys are 0, 1, 2 and -1; the last one collects the views outside
        // them.
        var series = byVideo ? markerVideos : Enumerable.Range(0, counts.Areas.Count).Select(i => (long)i).Append(-1).ToList();
        string SeriesName(long key) => byVideo ? $"{marker} · {AreaOfVideo(counts, key)}" : AreaName(counts, key);
        // Key means a video id or an area index depending on byVideo, so these local functions
        // must all branch the same way.
        long Count(DateOnly d, long key) => byVideo ? counts.PerDayVideo.GetValueOrDefault((d, key)) : counts.PerDayArea.GetValueOrDefault((d, key));
        long Total(long key) => byVideo ? counts.PerVideo.GetValueOrDefault(key) : counts.PerArea.GetValueOrDefault(key);
        var chart = new Series(series, SeriesName, Count, Total, byVideo);
        var note = corrected ? H($"<p class=\"aviso aviso\">O período foi ajustado (no máximo {ViewDays.MaxDays} dias, o início antes do fim).</p>") : Markup.Empty;
        // Builds on the earlier note, so a corrected period and an unknown marker are both
        // reported.
        if (marker.Length > 0 && !byVideo) note = H($"{note}<p class=\"aviso aviso\">Nenhum marcador se chama \"{marker}\"; o gráfico mostra as áreas.</p>");
        var form = H($"""
            <form method="get" action="/admin/visualizacoes" class="periodo">
            <label>De <input type="date" name="de" value="{range.From:yyyy-MM-dd}"></label>
            <label>Até <input type="date" name="ate" value="{range.To:yyyy-MM-dd}"></label>
            <label>Marcador (vazio: todas as áreas) <input name="marcador" value="{marker}" maxlength="100"></label>
            <button type="submit">Mostrar</button> <a href="/admin/visualizacoes.csv?{range.Query}" download>Baixar CSV</a></form>
            """);
        // Newest day first. The row's last cell sums only the series shown, so with a marker
        // chosen it leaves out other videos, while the period's total above the chart still counts
        // them.
        var dayRows = Join(range.Days().Reverse().Select(d => H($"""
            <tr><th scope="row">{d.ToString("dd/MM/yyyy", Br)}</th>{Join(series.Select(k => H($"<td>{Count(d, k)}</td>")))}<td>{series.Sum(k => Count(d, k))}</td></tr>
            """)));
        var page = Layout.PageOf(http);
        var size = options.AdminConsole.PageSize;
        // Ties are broken by id, so videos with equal counts keep one order and do not move
        // between pages.
        var videos = counts.PerVideo.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).ToList();
        // Pages count from 0: page 2 with a size of 50 skips 100 videos and shows the next 50.
        var videoRows = Join(videos.Skip(page * size).Take(size).Select(kv =>
        {
            // A video without a label can still have views; it is listed as unknown, and -1 makes
            // its area cell read "sem área".
            var label = counts.Labels.TryGetValue(kv.Key, out var l) ? l : ("(desconhecido)", -1L);
            return H($"<tr><td>{kv.Key}</td><td>{label.Item1}</td><td>{(label.Item2 >= 0 ? AreaName(counts, label.Item2) : "sem área")}</td><td>{kv.Value}</td></tr>");
        }));
        var body = H($"""
            {note}{form}
            <p>Total no período: <strong id="total">{counts.Total}</strong> visualizações (dias de São Paulo).</p>
            {Chart(range, chart)}
            <h2>{(byVideo ? "Por dia e vídeo de " + marker : "Por dia e área")}</h2>
            <table id="por-dia"><thead><tr><th>Dia</th>{Join(series.Select(k => H($"<th>{SeriesName(k)}</th>")))}<th>Total</th></tr></thead><tbody>{dayRows}</tbody></table>
            <h2>Por vídeo de marcador</h2>
            <table id="por-video"><thead><tr><th>Vídeo</th><th>Marcador</th><th>Área do vídeo</th><th>Visualizações</th></tr></thead><tbody>{videoRows}</tbody></table>
            {Layout.Pager("/admin/visualizacoes", "&" + range.Query + (marker.Length > 0 ? "&marcador=" + Uri.EscapeDataString(marker) : ""), page, videos.Count, size)}
            """);
        return Layout.Page(http, "Visualizações", body, "chart.js");
    }

    /// <summary>What the chart stacks: areas, or the videos of one marker.</summary>
    private sealed record Series(IReadOnlyList<long> Keys, Func<long, string> Name, Func<DateOnly, long, long> Count, Func<long, long> Total, bool ByVideo);

    /// <summary>
    /// Three cases: a label with an area gives the area's name, a label with a negative area gives
    /// "sem área", and no label gives "?".
    /// </summary>
    private static string AreaOfVideo(Counts c, long video) =>
        c.Labels.TryGetValue(video, out var l) ? l.Area >= 0 ? AreaName(c, l.Area) : "sem área" : "?";

    /// <summary>Bars per day, one block per series stacked; each block says its numbers on hover (its title, and the page's script).</summary>
    private static Markup Chart(ViewDays range, Series s)
    {
        var days = range.Days().ToList();
        const int width = 960, height = 300, left = 48, bottom = 28, top = 12;
        // At least 1, so a period without views does not divide by zero in the scale. Max throws
        // on an empty list, so the range must hold at least one day.
        var max = Math.Max(1, days.Max(d => s.Keys.Sum(k => s.Count(d, k))));
        // The plot is 904 units wide (960 - 48 - 8), so 30 days get about 30.1 each; a bar fills
        // the middle 80 % of its slot.
        var step = (width - left - 8) / (double)days.Count;
        // The plot is 260 units high (300 - 28 - 12), so a busiest day of 130 views makes each
        // view 2 units.
        var scale = (height - bottom - top) / (double)max;
        var parts = new List<Markup>();
        for (var i = 0; i < days.Count; i++)
        {
            var d = days[i];
            // SVG's y grows downwards: stacking starts at the baseline, 272, and each block moves
            // y up by its height before it is drawn. At 2 units a view, a first block of 50 views
            // has height 100 and its top at 172.
            var y = (double)(height - bottom);
            var x = left + i * step + step * 0.1;
            var dayTotal = s.Keys.Sum(k => s.Count(d, k));
            for (var j = 0; j < s.Keys.Count; j++)
            {
                var n = s.Count(d, s.Keys[j]);
                // An empty block would draw nothing; skipping it leaves y alone, so the next
                // series sits directly on the previous one.
                if (n == 0) continue;
                var h = n * scale;
                y -= h;
                var label = $"{d.ToString("dd/MM/yyyy", Br)} · {s.Name(s.Keys[j])}: {n} (dia: {dayTotal})";
                parts.Add(H($"<rect x=\"{x:F1}\" y=\"{y:F1}\" width=\"{step * 0.8:F1}\" height=\"{h:F1}\" fill=\"{ColourOf(s, j)}\" data-rotulo=\"{label}\"><title>{label}</title></rect>"));
            }
            // Up to 31 days each get a date; longer periods are thinned so the texts do not
            // overlap. For 90 days the step is 90 / 15 + 1 = 7, which gives 13 dates.
            if (days.Count <= 31 || i % (days.Count / 15 + 1) == 0)
                parts.Add(H($"<text x=\"{left + i * step + step / 2:F1}\" y=\"{height - 8}\" text-anchor=\"middle\" font-size=\"10\">{d.ToString("dd/MM", Br)}</text>"));
        }
        var axis = H($"<text x=\"{left - 6}\" y=\"{top + 10}\" text-anchor=\"end\" font-size=\"10\">{max}</text><text x=\"{left - 6}\" y=\"{height - bottom}\" text-anchor=\"end\" font-size=\"10\">0</text>" +
                     $"<line x1=\"{left}\" y1=\"{height - bottom}\" x2=\"{width}\" y2=\"{height - bottom}\" stroke=\"#888\"/>");
        var legend = Join(s.Keys.Select((k, j) => H($"<li><span class=\"cor\" data-cor=\"{ColourOf(s, j)}\"></span>{s.Name(k)}: {s.Total(k)}</li>")));
        return H($"""
            <figure class="grafico"><svg id="grafico" viewBox="0 0 {width} {height}" role="img" aria-label="Visualizações por dia">{axis}{Join(parts)}</svg>
            <div id="dica" class="dica" hidden></div><figcaption><ul class="legenda">{legend}</ul></figcaption></figure>
            """);
    }

    /// <summary>Areas keep their colour whatever the range (the last area key, -1, is grey); a marker's videos take them in order.</summary>
    private static string ColourOf(Series s, int index) => !s.ByVideo && s.Keys[index] < 0 ? NoAreaColour : Colours[index % Colours.Length];

    private static async Task<IResult> CsvAsync(HttpContext http, ConsoleQueries q, TimeProvider time, CancellationToken ct)
    {
        // Takes only the period from the query: a chosen marker does not narrow the CSV, and a
        // corrected period shows only in the dates of the file name.
        var range = ViewDays.Of(http, time, out _);
        var counts = await CountAsync(q, range, ct);
        var (fromMs, toMs) = range.Milliseconds();
        // Adds a video's areas together, so the file has one line per video and day.
        var perVideoDay = new Dictionary<(DateOnly, long), long>();
        foreach (var r in await q.ViewCountsAsync(fromMs, toMs, counts.Areas, ct))
        {
            var key = (r.Day, r.VideoId);
            perVideoDay[key] = perVideoDay.GetValueOrDefault(key) + r.Count;
        }
        // The byte order mark lets spreadsheet programs recognise UTF-8 and show the accents
        // correctly.
        var sb = new StringBuilder("\uFEFF");
        sb.Append(Csv.Line("dia", "por", "id", "nome", "visualizacoes"));
        // Area lines come first and video lines after, told apart by the "por" column. Both cover
        // the same views, so adding up the whole last column counts each view twice.
        foreach (var ((day, area), n) in counts.PerDayArea.OrderBy(kv => kv.Key.Day).ThenBy(kv => kv.Key.Area))
            sb.Append(Csv.Line(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "area", area.ToString(CultureInfo.InvariantCulture), AreaName(counts, area), n.ToString(CultureInfo.InvariantCulture)));
        foreach (var ((day, video), n) in perVideoDay.OrderBy(kv => kv.Key.Item1).ThenBy(kv => kv.Key.Item2))
        {
            // Writes the area's index, not its name as the area lines do.
            var name = counts.Labels.TryGetValue(video, out var l) ? $"{l.Dataset} área {l.Area}" : "(desconhecido)";
            sb.Append(Csv.Line(day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "video", video.ToString(CultureInfo.InvariantCulture), name, n.ToString(CultureInfo.InvariantCulture)));
        }
        http.Response.Headers.ContentDisposition = $"attachment; filename=\"visualizacoes-{range.From:yyyy-MM-dd}-a-{range.To:yyyy-MM-dd}.csv\"";
        return Results.Text(sb.ToString(), "text/csv; charset=utf-8");
    }
}
