/*
 * Manages the 360 videos: a paged list with an edit form and a clip upload per row, and a form for
 * a new video. Edits post ordinary form fields to SaveAsync, which redirects back with a notice.
 * Clips go to UploadAsync, where the body is the bare file and everything else comes in the query
 * string; it answers in JSON for the page's script. Both check the id first and hand the change to
 * ContentChanges together with the stamp the page was drawn with.
 */
using Backend.Features.Files;
using Backend.Storage;
using static Backend.AdminConsole.Html;

namespace Backend.AdminConsole.Pages;

/// <summary>The 360 catalogue: thumbnails, title, date, duration and stereo layout; a clip uploaded with its progress shown.</summary>
internal static class VrVideosPage
{
    /// <summary>
    /// Needs an entry for each of VrVideoRow.StereoKinds: StereoSelect looks names up by index, and
    /// a missing key would throw while the page is drawn.
    /// </summary>
    private static readonly Dictionary<string, string> StereoNames = new()
    {
        ["mono"] = "mono", ["sbs"] = "lado a lado", ["tb"] = "em cima e embaixo",
    };

    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/videos360", ListAsync).WithMetadata(SessionInPageQuery.Instance);
        pages.MapPost("/videos360/{id}", SaveAsync);
        pages.MapPost("/videos360/{id}/clipe", UploadAsync);
    }

    /// <summary>
    /// If the current value is not among the kinds, no option is marked and the browser shows the
    /// first one.
    /// </summary>
    private static Markup StereoSelect(string current) =>
        H($"<select name=\"estereo\">{Join(VrVideoRow.StereoKinds.Select(k => H($"<option value=\"{k}\"{(k == current ? new Markup(" selected") : Markup.Empty)}>{StereoNames[k]}</option>")))}</select>");

    private static async Task<IResult> ListAsync(HttpContext http, ConsoleQueries q, BackendOptions options, ContentFolder folder, CancellationToken ct)
    {
        var page = Layout.PageOf(http);
        var size = options.AdminConsole.PageSize;
        // As on the users list, a null read ends the request with an empty result.
        if (await q.VrVideosAsync(http, page, size, ct) is not { } read) return Results.Empty;
        var (rows, total) = read;
        var token = Layout.Token(http);
        // Comes from the same setting UploadAsync enforces, so the script's early warning and the
        // server's limit agree.
        var clipLimit = Uploads.LimitAttributes(options.AdminConsole.MaxClipBytes);
        var items = Join(rows.Select(v =>
        {
            // One stamp serves both forms of the row: a hidden field in the data form, and part of
            // the address in the clip form, whose body has no room for fields.
            var stamp = ContentChanges.VrStamp(v);
            // Looks on disk for each row shown, so a video without a picture gets a text box
            // instead of a broken image.
            var thumb = File.Exists(Path.Combine(folder.Vr, v.Video_Id + ".jpg"))
                ? H($"<img src=\"/apps/{options.AppFolder}/vr/{v.Video_Id}.jpg\" alt=\"\" width=\"160\" class=\"miniatura\">")
                : new Markup("<span class=\"miniatura vazia\">sem miniatura</span>");
            return H($"""
                <tr id="video-{v.Video_Id}"><td>{thumb}</td><td><code>{v.Video_Id}</code></td>
                <td><form method="post" action="/admin/videos360/{v.Video_Id}" class="linha">{token}<input type="hidden" name="marca" value="{stamp}">
                <label>Título <input name="titulo" value="{v.Name}" required maxlength="200"></label>
                <label>Data <input name="data" value="{v.Date}" maxlength="40"></label>
                <label>Duração <input name="duracao" value="{v.Duration}" maxlength="20"></label>
                <label>Estéreo {StereoSelect(v.Stereo)}</label><button type="submit">Salvar</button></form></td>
                <td><form class="envio" data-upload {clipLimit} action="/admin/videos360/{v.Video_Id}/clipe?marca={stamp}" method="post">{token}
                <input type="file" name="arquivo" accept="video/mp4" required><button type="submit">Substituir clipe</button>
                <progress max="100" value="0" hidden></progress><output></output></form></td></tr>
                """);
        }));
        // In this interpolated string a brace opens a value, so the literal {id} and {1,100} are
        // written as inserted strings. The new video's action keeps {id} as text because the id is
        // not known until it is typed. Its stamp is the NewItem constant, as there is no row yet
        // to take one from.
        var body = H($"""
            <table id="videos360"><thead><tr><th>Miniatura</th><th>Id</th><th>Dados</th><th>Clipe</th></tr></thead><tbody>{items}</tbody></table>
            {Layout.Pager("/admin/videos360", "", page, total, size)}
            <h2>Novo vídeo 360</h2>
            <p>MP4 com vídeo H.264, até {Uploads.Megabytes(options.AdminConsole.MaxClipBytes)}; a duração é lida do arquivo e a miniatura feita a partir dele.</p>
            <form class="envio" id="novo-video" data-upload {clipLimit} data-fields="id titulo data estereo marca" action="/admin/videos360/{"{id}"}/clipe" method="post">{token}
            <input type="hidden" name="marca" value="{ContentChanges.NewItem}">
            <label>Id (letras, dígitos e _) <input name="id" required pattern="[A-Za-z0-9_]{"{1,100}"}"></label>
            <label>Título <input name="titulo" required maxlength="200"></label>
            <label>Data <input name="data" maxlength="40"></label>
            <label>Estéreo {StereoSelect("mono")}</label>
            <input type="file" name="arquivo" accept="video/mp4" required><button type="submit">Enviar</button>
            <progress max="100" value="0" hidden></progress><output></output></form>
            """);
        return Layout.Page(http, "Vídeos 360", body, "upload.js");
    }

    private static async Task<IResult> SaveAsync(HttpContext http, string id, ContentChanges changes, CancellationToken ct)
    {
        // The id comes from the address and goes on into the change and the redirect, so it is
        // checked before the form is even read.
        if (!ContentFolder.IsPlainName(id)) return Results.NotFound();
        var form = await http.Request.ReadFormAsync(ct);
        var title = form["titulo"].ToString().Trim();
        var stereo = form["estereo"].ToString();
        // Repeats the form's own limits, since a request need not come from the form. The title is
        // measured after trimming, so one made only of spaces counts as empty; the other two are
        // measured as sent.
        if (title.Length is 0 or > 200 || form["data"].ToString().Length > 40 || form["duracao"].ToString().Length > 20)
            return Results.Redirect($"/admin/videos360?aviso={Notices.Invalid}#video-{id}");
        var (result, _) = await changes.SaveVrVideoAsync(ConsoleSession.Of(http).Email, id, title, form["data"].ToString().Trim(), form["duracao"].ToString().Trim(),
            stereo, form["marca"].ToString(), ct);
        return Results.Redirect($"/admin/videos360?aviso={Notices.For(result)}#video-{id}");
    }

    private static async Task<IResult> UploadAsync(HttpContext http, string id, ContentChanges changes, ContentPublisher publisher, ConsoleSession session,
        BackendOptions options, CancellationToken ct)
    {
        // Refused before the body is read, so a bad id stages no file. The reply is JSON because a
        // script, not the browser, reads it.
        if (!ContentFolder.IsPlainName(id))
            return Results.Json(new { ok = false, message = "O id tem só letras, dígitos e _.", reasons = Array.Empty<string>() }, statusCode: StatusCodes.Status400BadRequest);
        var query = http.Request.Query;
        // Missing or blank gives null, meaning not given, and longer text is cut: a title of 250
        // characters keeps its first 200. Replacing a clip from a row sends only the stamp, so
        // title, date and stereo are all null there.
        string? Field(string key, int max) => query[key].ToString().Trim() is { Length: > 0 } v ? v.Length <= max ? v : v[..max] : null;
        var stereo = Field("estereo", 10);
        // An unknown layout is treated as not given; the upload goes on.
        if (stereo is not null && !VrVideoRow.StereoKinds.Contains(stereo)) stereo = null;
        var received = await Uploads.ReceiveAsync(http, options.AdminConsole.MaxClipBytes, publisher, ".mp4", session);
        // A null File covers each way receiving can fail, such as too large, empty or interrupted;
        // the message and status are already in the result.
        if (received.File is null) return Uploads.Problem(received);
        // From here the staged file is in the hands of PublishVrClipAsync, since ReceiveAsync
        // deletes it only when receiving fails.
        var result = await changes.PublishVrClipAsync(ConsoleSession.Of(http).Email, id, received.File, Field("titulo", 200), Field("data", 40), stereo, query["marca"], ct);
        return Uploads.Reply(result, "Clipe 360 publicado");
    }
}
