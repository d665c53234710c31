namespace Platform;

/// <summary>
/// One GET transfer that runs in the background and is polled by the frame
/// loop (or yielded by a task). A network failure sets <see cref="Error"/>; an
/// HTTP error status is reported in <see cref="StatusCode"/> with the reply
/// kept, and no network error.
/// </summary>
public sealed class HttpFetch : ISettlingWork, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private byte[] _bytes = Array.Empty<byte>();

    internal HttpFetch(string address) => Address = address;

    /// <summary>The address as sent (a missing scheme becomes https).</summary>
    public string Address { get; }

    public bool IsDone => _done;

    /// <summary>A network error text (no answer at all), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when there was none.</summary>
    public int StatusCode { get; private set; }

    public bool IsHttpError => StatusCode >= 400;

    public byte[] Bytes => _done ? _bytes : Array.Empty<byte>();

    /// <summary>The reply decoded as UTF-8 ("" until done).</summary>
    public string Text => _done ? System.Text.Encoding.UTF8.GetString(_bytes) : "";

    /// <summary>0 to 1 while the body arrives, when its length is known.</summary>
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

    internal void SetProgress(float progress) => DownloadProgress = progress;

    internal void Finish(byte[] bytes)
    {
        _bytes = bytes;
        DownloadProgress = 1f;
    }

    internal void Fail(string error) => Error = error;

    /// <summary>Aborts a transfer still running and releases it.</summary>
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

    public override string ToString() => $"GET {Address}";
}
