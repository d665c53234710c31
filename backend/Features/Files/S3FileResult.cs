/*
 * Sets the shared headers first, then settles the status from the request's conditional and range
 * headers, and only then opens the object in the bucket. A 304, a 416 or an empty object therefore
 * ends without a read from the store. Length, ETag and date come in through the constructor, so
 * every range is worked out before any byte is fetched.
 */
using Microsoft.Net.Http.Headers;

namespace Backend.Features.Files;

/// <summary>
/// One object of the bucket as the folder would serve it: 200 with the whole body, 206 with
/// Content-Range for a single satisfiable range (If-Range honoured), 416 for an unsatisfiable one,
/// 304 when If-None-Match names its ETag. Several ranges are answered with the whole body, as
/// the folder does.
/// </summary>
internal sealed class S3FileResult(S3ContentFiles store, string key, string contentType, long length, string? etag, DateTime? lastModified) : IResult
{
    public async Task ExecuteAsync(HttpContext http)
    {
        var response = http.Response;
        response.ContentType = contentType;
        response.Headers.AcceptRanges = "bytes";
        if (etag is not null) response.Headers.ETag = etag;
        if (lastModified is { } modified) response.Headers.LastModified = HeaderUtilities.FormatDate(new DateTimeOffset(modified.ToUniversalTime()));

        var request = http.Request;
        if (etag is not null && request.Headers.IfNoneMatch.ToString() is { Length: > 0 } noneMatch
            && noneMatch.Split(',').Any(t => t.Trim() == etag || t.Trim() == "*"))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return;
        }

        long from = 0, to = length - 1;
        if (WantsRange(request) && RangeHeaderValue.TryParse(request.Headers.Range.ToString(), out var range)
            && range.Unit == "bytes" && range.Ranges.Count == 1)
        {
            // With a length of 1000, "bytes=900-2000" is cut to 900-999, and the suffix form
            // "bytes=-200" gives 800-999. Both ends are inclusive, hence the + 1 in the content
            // length.
            var r = range.Ranges.First();
            if (r.From is { } start) { from = start; to = Math.Min(r.To ?? length - 1, length - 1); }
            else if (r.To is { } suffix) { from = Math.Max(0, length - suffix); to = length - 1; }
            if (from > to || from >= length || (r.From is null && r.To == 0))
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = $"bytes */{length}";
                return;
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {from}-{to}/{length}";
        }
        response.ContentLength = length == 0 ? 0 : to - from + 1;
        // Without a range, an empty object leaves "to" at -1, which is no byte range the store
        // could be asked for.
        if (length == 0) return;
        using var part = await store.ReadAsync(key, from, to, http.RequestAborted);
        await part.ResponseStream.CopyToAsync(response.Body, 64 * 1024, http.RequestAborted);
    }

    private bool WantsRange(HttpRequest request)
    {
        if (request.Headers.Range.Count == 0) return false;
        var ifRange = request.Headers.IfRange.ToString();
        // If-Range is compared as text with the ETag alone, so a date there yields the whole body.
        return ifRange.Length == 0 || (etag is not null && ifRange == etag);
    }
}
