namespace Platform;

/// <summary>
/// One GET transfer that runs in the background and is polled by the frame
/// loop (or yielded by a task). The reply is kept in memory
/// (<see cref="Bytes"/>, <see cref="Text"/>), or, for a download to a file,
/// streamed to <see cref="FilePath"/>.
/// </summary>
/// <remarks>
/// Success is no network failure and a status below 400; otherwise
/// <see cref="Error"/> says what went wrong. An error status
/// (<see cref="IsHttpError"/>) gives an error text that names the status; an
/// in-memory reply still keeps the body of such an answer (some back ends
/// put the reply in an error page), a download writes nothing.
/// <see cref="IsNetworkError"/> is a failure without a usable answer (refused,
/// reset, stalled, aborted).
/// </remarks>
public sealed class HttpFetch : ISettlingWork, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private byte[] _bytes = Array.Empty<byte>();
    private long _downloaded;

    internal HttpFetch(string address, string? filePath = null)
    {
        Address = address;
        FilePath = filePath;
    }

    /// <summary>The address as sent (a missing scheme becomes https).</summary>
    public string Address { get; }

    /// <summary>Where a download to a file puts the reply once it is whole; null for an in-memory request.</summary>
    public string? FilePath { get; }

    public bool IsDone => _done;

    /// <summary>What went wrong (a network failure or an error status), or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when there was none.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer had an error status (400 or more); <see cref="Error"/> then names it.</summary>
    public bool IsHttpError => StatusCode >= 400;

    /// <summary>The transfer failed for another reason than an error status: no answer, a broken or stalled reply, an abort.</summary>
    public bool IsNetworkError => Error is not null && !IsHttpError;

    /// <summary>The reply of an in-memory request (empty until done, and for a download to a file).</summary>
    public byte[] Bytes => _done ? _bytes : Array.Empty<byte>();

    /// <summary>The reply decoded as UTF-8 ("" until done).</summary>
    public string Text => _done ? System.Text.Encoding.UTF8.GetString(_bytes) : "";

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The length of the body, when the answer gave one.</summary>
    public long? TotalBytes { get; private set; }

    /// <summary>0 to 1 while the body arrives, when its length is known; 1 once done with success.</summary>
    public float DownloadProgress { get; private set; }

    public bool IsDisposed { get; private set; }

    public Task Completion { get; private set; } = Task.CompletedTask;

    internal CancellationToken CancelToken => _cancel.Token;

    internal void Begin(Func<HttpFetch, Task> transfer) => Completion = Task.Run(async () =>
    {
        try
        {
            await transfer(this).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Error ??= "Request aborted";
        }
        catch (Exception ex)
        {
            Error ??= ex is HttpRequestException { InnerException: { } inner } ? $"{ex.Message} ({inner.Message})" : ex.Message;
        }
        finally
        {
            _done = true;
        }
    });

    internal void SetStatus(int status) => StatusCode = status;

    internal void SetTotal(long? total) => TotalBytes = total;

    internal void AddDownloaded(int count)
    {
        var now = Interlocked.Add(ref _downloaded, count);
        if (TotalBytes is > 0 and var total)
        {
            DownloadProgress = Math.Min(1f, (float)((double)now / total));
        }
    }

    internal void Finish(byte[] bytes)
    {
        _bytes = bytes;
        if (Error is null)
        {
            DownloadProgress = 1f;
        }
    }

    internal void Fail(string error) => Error ??= error;

    /// <summary>
    /// Aborts a transfer still running and releases it, without waiting: the
    /// frame thread calls this. A download to a file deletes its partial file
    /// as it winds down, before <see cref="IsDone"/> turns true; the file under
    /// <see cref="FilePath"/> is left as it was.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        if (!_done)
        {
            _cancel.Cancel();
        }
    }

    public override string ToString() => FilePath is null ? $"GET {Address}" : $"GET {Address} → {FilePath}";
}
