using Microsoft.AspNetCore.Http.Features;

namespace Backend.AdminConsole;

/// <summary>
/// Receives an upload's body straight into a staged file, a buffer at a time (never the whole file in
/// memory), up to a size limit raised for this request only. A session that would end during a long
/// upload is renewed while it runs; a cancelled or refused upload leaves no file behind.
/// </summary>
internal static class Uploads
{
    public sealed record Received(string? File, string? Problem, int Status = StatusCodes.Status200OK);

    public static async Task<Received> ReceiveAsync(HttpContext http, long limit, ContentPublisher publisher, string extension, ConsoleSession session)
    {
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = limit;
        if (http.Request.ContentLength is { } announced && announced > limit)
            return new Received(null, $"O arquivo passa do limite de {Megabytes(limit)}.", StatusCodes.Status413PayloadTooLarge);
        var staged = publisher.NewStagedFile(extension);
        var ct = http.RequestAborted;
        var kept = false;
        try
        {
            var renewEvery = session.Lifetime / 3;
            var renewed = DateTime.UtcNow;
            long total = 0;
            var buffer = new byte[81920];
            await using (var file = new FileStream(staged, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0, FileOptions.Asynchronous))
            {
                int read;
                while ((read = await http.Request.Body.ReadAsync(buffer, ct)) > 0)
                {
                    total += read;
                    if (total > limit) return new Received(null, $"O arquivo passa do limite de {Megabytes(limit)}.", StatusCodes.Status413PayloadTooLarge);
                    await file.WriteAsync(buffer.AsMemory(0, read), ct);
                    if (DateTime.UtcNow - renewed > renewEvery)
                    {
                        await session.RenewAsync(http, ct);
                        renewed = DateTime.UtcNow;
                    }
                }
            }
            if (total == 0) return new Received(null, "Nenhum arquivo foi enviado.", StatusCodes.Status400BadRequest);
            await session.RenewAsync(http, ct);
            kept = true;
            return new Received(staged, null);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
        {
            return new Received(null, "O envio foi interrompido; nada foi publicado.", StatusCodes.Status400BadRequest);
        }
        finally
        {
            if (!kept) File.Delete(staged);
        }
    }

    /// <summary>The limit for the page's script, which says so before sending a file that is too large.</summary>
    public static Markup LimitAttributes(long bytes) =>
        Html.H($"data-limite=\"{bytes}\" data-limite-texto=\"{Megabytes(bytes)}\"");

    public static string Megabytes(long bytes) => bytes >= 1L << 30
        ? (bytes / (double)(1L << 30)).ToString("0.#", System.Globalization.CultureInfo.GetCultureInfo("pt-BR")) + " GB"
        : (bytes / (double)(1L << 20)).ToString("0.#", System.Globalization.CultureInfo.GetCultureInfo("pt-BR")) + " MB";

    /// <summary>The reply an upload's script shows: a message, the reasons of a refusal, whether it was published.</summary>
    public static IResult Reply(ChangeResult r, string done) => r.Outcome switch
    {
        ChangeOutcome.Done => Results.Json(new { ok = true, message = done + (r.Detail.Length > 0 ? " (" + r.Detail + ")" : ""), reasons = r.Reasons ?? [], marca = r.NewStamp }),
        ChangeOutcome.Conflict => Results.Json(new { ok = false, message = "Outra pessoa alterou este item enquanto você enviava: nada foi publicado. Recarregue a página para ver o estado atual.", reasons = Array.Empty<string>() }, statusCode: StatusCodes.Status409Conflict),
        ChangeOutcome.NotFound => Results.Json(new { ok = false, message = "O item não existe mais.", reasons = Array.Empty<string>() }, statusCode: StatusCodes.Status404NotFound),
        _ => Results.Json(new { ok = false, message = "Recusado: " + r.Detail + ".", reasons = r.Reasons ?? [] }, statusCode: StatusCodes.Status422UnprocessableEntity),
    };

    public static IResult Problem(Received r) => Results.Json(new { ok = false, message = r.Problem, reasons = Array.Empty<string>() }, statusCode: r.Status);
}
