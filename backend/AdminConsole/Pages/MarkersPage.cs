/*
 * Lists the data sets and, for one of them, shows its picture, rating and clips with forms to
 * replace them. Pictures and clips are read from disk, while versions and areas come from
 * ConsoleQueries. The upload handlers share one path: check the route's names, receive the body
 * into a file through Uploads, then let ContentChanges publish it and answer with Uploads.Reply;
 * removing a clip is a plain form post that ends in a redirect. Each form carries the stamp of the
 * row it was drawn from, and the handlers pass it on to ContentChanges.
 */
using System.Globalization;
using Backend.Features.Files;
using Backend.Storage;
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>The data sets: picture, version, size and trackability; a new picture; each area's clips per user type.</summary>
internal static class MarkersPage
{
    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/marcadores", ListAsync).WithMetadata(SessionInPageQuery.Instance);
        pages.MapGet("/marcadores/{name}", ShowAsync);
        pages.MapGet("/marcadores/{name}/imagem", Picture);
        pages.MapPost("/marcadores/{name}/imagem", UploadPictureAsync);
        pages.MapPost("/marcadores/{name}/clipe/{area:long}/{type}", UploadClipAsync);
        pages.MapPost("/marcadores/{name}/clipe/{area:long}/{type}/remover", RemoveClipAsync);
    }

    /// <summary>
    /// Switches to MB at 1,048,576 bytes and writes a decimal comma: 1,572,864 gives "1,5 MB" and
    /// 512 gives "0,5 KB". Null, for a file that does not exist, gives a dash.
    /// </summary>
    private static string Size(long? bytes) => bytes is not { } b ? "—" : b >= 1 << 20
        ? (b / (double)(1 << 20)).ToString("0.0", Brazil) + " MB"
        : (b / 1024.0).ToString("0.0", Brazil) + " KB";

    /// <summary>
    /// Null stands for "no file", which ShowAsync also uses to choose between sending, replacing
    /// and removing a clip.
    /// </summary>
    private static long? FileSize(string path) => File.Exists(path) ? new FileInfo(path).Length : null;

    private static readonly CultureInfo Brazil = CultureInfo.GetCultureInfo("pt-BR");

    /// <summary>
    /// Null means that no current rating is known, which is kept apart from a low score; only a
    /// score under the minimum gets the "baixa" class.
    /// </summary>
    private static Markup Score(MarkerRatings.Rating? r) => r is null
        ? new Markup("<span class=\"nota\">não avaliada</span>")
        : H($"<span class=\"nota{(r.Score < Admin.PictureRating.Minimum ? " baixa" : "")}\">{r.Score.ToString("0.0", Brazil)} de 5</span>");

    private static async Task<IResult> ListAsync(HttpContext http, ConsoleQueries q, MarkerRatings ratings, BackendOptions options, CancellationToken ct)
    {
        var page = Layout.PageOf(http);
        var size = options.AdminConsole.PageSize;
        // A null read ends in an empty result, before any picture is looked at.
        if (await q.DatasetsAsync(http, page, size, ct) is not { } read) return Results.Empty;
        var (rows, total) = read;
        var items = Join(rows.Select(d =>
        {
            // One FileInfo serves both the size and the rating's stamp, so the two describe the
            // same look at the disk. The list shows stored ratings only and does not start the
            // rater.
            var picture = new FileInfo(ratings.PicturePath(d.Name));
            return H($"""
                <tr><td><img src="/admin/marcadores/{d.Name}/imagem" alt="" width="64" height="48" loading="lazy"></td>
                <td><a href="/admin/marcadores/{d.Name}">{d.Name}</a></td><td>{d.Version}</td><td>{Size(picture.Exists ? picture.Length : null)}</td>
                <td>{Score(MarkerRatings.Current(d, picture))}</td></tr>
                """);
        }));
        return Layout.Page(http, "Marcadores", H($"""
            <table id="marcadores"><thead><tr><th>Imagem</th><th>Marcador</th><th>Versão</th><th>Tamanho</th><th>Rastreabilidade</th></tr></thead><tbody>{items}</tbody></table>
            {Layout.Pager("/admin/marcadores", "", page, total, size)}
            """));
    }

    private static IResult Picture(string name, MarkerRatings ratings)
    {
        // The name comes from the address and becomes part of a file path, so it has to pass as a
        // plain name first.
        if (!ContentFolder.IsPlainName(name)) return Results.NotFound();
        var path = ratings.PicturePath(name);
        if (!File.Exists(path)) return Results.NotFound();
        Span<byte> head = stackalloc byte[4];
        // ReadExactly throws when the file ends early, so a file under four bytes is read only to
        // its length.
        using (var f = File.OpenRead(path)) f.ReadExactly(head[..Math.Min(4, (int)f.Length)]);
        // The picture is kept as ".dat", which says nothing of its format, so the type is taken
        // from the first two bytes: FF D8 for JPEG, 89 and "P" for PNG. Other content is answered
        // as not found.
        var type = head[0] == 0xFF && head[1] == 0xD8 ? "image/jpeg" : head[0] == 0x89 && head[1] == (byte)'P' ? "image/png" : null;
        return type is null ? Results.NotFound() : Results.File(path, type);
    }

    private static async Task<IResult> ShowAsync(HttpContext http, string name, ConsoleQueries q, MarkerRatings ratings, BackendOptions options, ContentFolder folder, CancellationToken ct)
    {
        if (!ContentFolder.IsPlainName(name) || await q.DatasetAsync(name, ct) is not { } d) return Results.NotFound();
        // This may run the child rater and store its result when the picture has changed since the
        // last rating, so opening the page can take longer than the list. Null leaves the reasons
        // empty.
        var rating = await ratings.RateAsync(name, ct);
        var reasons = rating is null ? Markup.Empty : Join(TrackerReasons.InPortuguese(rating.Reasons).Select(r => H($"<li>{r}</li>")));
        var videos = await q.VideosOfAsync(d.Id, ct);
        var areas = await q.AreasAsync(ct);
        // An area number is an index into the list as AreasAsync orders it, the same number the
        // areas page shows. With 3 areas, 0 to 2 have names and 3 falls to the fallback text; the
        // bounds are tested before the cast to int.
        string AreaName(long a) => a >= 0 && a < areas.Count ? areas[(int)a].Name : "sem área conhecida";
        var token = Layout.Token(http);
        var clipLimit = Uploads.LimitAttributes(options.AdminConsole.MaxClipBytes);
        // One row for each pair of video row and user type: 2 video rows and 3 types would give 6.
        // The version and stamp belong to the video row, so its types share them, while the file
        // and its size are the pair's own.
        var clips = Join(videos.SelectMany(v => UserRow.Types.Select(type =>
        {
            var file = ContentChanges.ClipName(name, v.Area_Number, type);
            var bytes = FileSize(Path.Combine(folder.Videos, file));
            var stamp = ContentChanges.VideoStamp(v);
            // The area number is written with the invariant culture because the route reads it
            // back as a long.
            var action = $"/admin/marcadores/{name}/clipe/{v.Area_Number.ToString(CultureInfo.InvariantCulture)}/{type}";
            var preview = bytes is null ? new Markup("<span>sem clipe</span>")
                : H($"<video controls preload=\"none\" width=\"240\" src=\"/apps/{options.AppFolder}/videos/{file}\"></video>");
            // Removal posts the stamp as a form field, whereas the upload form below puts it in
            // the address; RemoveClipAsync and UploadClipAsync each read it from that place.
            var remove = bytes is null ? Markup.Empty : H($"""
                <form method="post" action="{action}/remover" class="remover">{token}<input type="hidden" name="marca" value="{stamp}"><button type="submit">Remover</button></form>
                """);
            return H($"""
                <tr><td>{AreaName(v.Area_Number)} ({v.Area_Number})</td><td>{type}</td><td>{v.Version}</td><td>{Size(bytes)}</td><td>{preview}</td>
                <td><form class="envio" data-upload {clipLimit} action="{action}?marca={stamp}" method="post">{token}
                <input type="file" name="arquivo" accept="video/mp4" required><button type="submit">{(bytes is null ? "Enviar" : "Substituir")}</button>
                <progress max="100" value="0" hidden></progress><output></output></form>{remove}</td></tr>
                """);
        })));
        var body = H($"""
            <section class="marcador"><img src="/admin/marcadores/{name}/imagem" alt="Imagem do marcador {name}" class="grande">
            <dl><dt>Versão</dt><dd id="versao">{d.Version}</dd><dt>Tamanho</dt><dd>{Size(FileSize(ratings.PicturePath(name)))}</dd>
            <dt>Rastreabilidade</dt><dd id="nota">{Score(rating)}<ul class="razoes">{reasons}</ul></dd></dl></section>
            <h2>Nova imagem</h2>
            <p>PNG ou JPEG até {Uploads.Megabytes(options.AdminConsole.MaxPictureBytes)}; recusada com nota abaixo de 1. A troca publica uma nova versão, que os aparelhos baixam na próxima sincronização.</p>
            <form class="envio" id="nova-imagem" data-upload {Uploads.LimitAttributes(options.AdminConsole.MaxPictureBytes)} action="/admin/marcadores/{name}/imagem?marca={ContentChanges.DatasetStamp(d)}" method="post">{token}
            <input type="file" name="arquivo" accept="image/png,image/jpeg" required><button type="submit">Enviar imagem</button>
            <progress max="100" value="0" hidden></progress><output></output><ul class="razoes"></ul></form>
            <h2>Clipes por área e tipo de usuário</h2>
            <p>MP4 com vídeo H.264, até {Uploads.Megabytes(options.AdminConsole.MaxClipBytes)}.</p>
            <table id="clipes"><thead><tr><th>Área</th><th>Tipo</th><th>Versão</th><th>Tamanho</th><th>Prévia</th><th>Arquivo</th></tr></thead><tbody>{clips}</tbody></table>
            """);
        // The script is named for this page alone here; the list has no upload form and passes
        // none.
        return Layout.Page(http, "Marcador " + name, body, "upload.js");
    }

    private static async Task<IResult> UploadPictureAsync(HttpContext http, string name, ContentChanges changes, ContentPublisher publisher, ConsoleSession session,
        ChildProcessRater rater, BackendOptions options, CancellationToken ct)
    {
        // Checked before the body is received, so a bad name costs no upload.
        if (!ContentFolder.IsPlainName(name)) return Results.NotFound();
        var received = await Uploads.ReceiveAsync(http, options.AdminConsole.MaxPictureBytes, publisher, ".dat", session);
        // Without a received file there is nothing to publish, and the reply is built from what
        // ReceiveAsync reported.
        if (received.File is null) return Uploads.Problem(received);
        // The rater goes along because publishing a picture depends on its rating, which a clip
        // does not need.
        var result = await changes.PublishPictureAsync(ConsoleSession.Of(http).Email, name, received.File, rater, http.Request.Query["marca"], ct);
        // The tracker's reasons, shared with the admin command, are in English; the console says them in Portuguese.
        return Uploads.Reply(result.Reasons is { } reasons ? result with { Reasons = TrackerReasons.InPortuguese(reasons) } : result, "Imagem publicada");
    }

    private static async Task<IResult> UploadClipAsync(HttpContext http, string name, long area, string type, ContentChanges changes, ContentPublisher publisher,
        ConsoleSession session, BackendOptions options, CancellationToken ct)
    {
        // The type becomes part of the clip's file name, so only a known one goes on; the area is
        // already a number by the route's constraint.
        if (!ContentFolder.IsPlainName(name) || !UserRow.IsKnownType(type)) return Results.NotFound();
        var received = await Uploads.ReceiveAsync(http, options.AdminConsole.MaxClipBytes, publisher, ".mp4", session);
        if (received.File is null) return Uploads.Problem(received);
        var result = await changes.PublishClipAsync(ConsoleSession.Of(http).Email, name, area, type, received.File, http.Request.Query["marca"], ct);
        return Uploads.Reply(result, "Clipe publicado");
    }

    private static async Task<IResult> RemoveClipAsync(HttpContext http, string name, long area, string type, ContentChanges changes, CancellationToken ct)
    {
        if (!ContentFolder.IsPlainName(name) || !UserRow.IsKnownType(type)) return Results.NotFound();
        var form = await http.Request.ReadFormAsync(ct);
        var result = await changes.RemoveClipAsync(ConsoleSession.Of(http).Email, name, area, type, form["marca"].ToString(), ct);
        // Back to the marker's page, where the outcome is shown by its notice code; the uploads
        // answer with a reply instead.
        return Results.Redirect($"/admin/marcadores/{name}?aviso={Notices.For(result)}");
    }
}
