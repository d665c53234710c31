using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace App360.Testing;

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 (a free port of its own), one request per connection, for
/// tests that need the wire under control: a subclass says what to answer and how
/// (<see cref="AnswerAsync"/>), down to a body cut short or a connection left silent.
/// <para>
/// Races hide when the host lets background work finish between frames. <see cref="Hold"/> makes
/// every reply from then on wait, with its request already read, until the test lets it go at the
/// frame it chooses: <see cref="Release"/> the oldest n, or <see cref="ReleaseAll"/>. A held
/// request whose client gives up is counted in <see cref="AbandonedWhileHeld"/> and never answered.
/// </para>
/// </summary>
public abstract class LoopbackHttpServer : LoopbackTcpServer
{
    private readonly object _gate = new();
    private readonly LinkedList<TaskCompletionSource> _held = new();
    private bool _holding;
    private int _abandoned;

    public string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>Replies waiting for <see cref="Release"/> now.</summary>
    public int Held
    {
        get
        {
            lock (_gate)
            {
                return _held.Count;
            }
        }
    }

    /// <summary>Held requests whose client closed the connection before being released.</summary>
    public int AbandonedWhileHeld => Volatile.Read(ref _abandoned);

    /// <summary>From now on every reply waits until released.</summary>
    public void Hold()
    {
        lock (_gate)
        {
            _holding = true;
        }
    }

    /// <summary>
    /// Lets the <paramref name="count"/> oldest held replies go, in the order their requests came;
    /// later requests are still held. Fails when fewer are held: wait for <see cref="Held"/> first.
    /// </summary>
    public void Release(int count = 1)
    {
        lock (_gate)
        {
            if (_held.Count < count)
            {
                throw new InvalidOperationException($"{count} replies to release but {_held.Count} held; run frames until Held reaches {count}");
            }
            for (var i = 0; i < count; i++)
            {
                var first = _held.First!;
                _held.RemoveFirst();
                first.Value.SetResult();
            }
        }
    }

    /// <summary>Lets every held reply go and stops holding.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            _holding = false;
            foreach (var ticket in _held)
            {
                ticket.SetResult();
            }
            _held.Clear();
        }
    }

    /// <summary>Called for every request as soon as it is read, before any hold.</summary>
    protected virtual void Received(LoopbackRequest request)
    {
    }

    /// <summary>Writes the reply to <paramref name="request"/>; the connection closes when it returns.</summary>
    protected abstract Task AnswerAsync(LoopbackRequest request, NetworkStream stream);

    /// <summary>A whole reply: status line, the headers given, Content-Length, Connection: close, body.</summary>
    protected async Task WriteReplyAsync(Stream stream, int status, byte[] body, params string[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {(status < 400 ? "OK" : "Error")}\r\n");
        foreach (var h in headers)
        {
            head.Append(h).Append("\r\n");
        }
        head.Append(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), Stopping);
        await stream.WriteAsync(body, Stopping);
        await stream.FlushAsync(Stopping);
    }

    protected sealed override async Task ServeAsync(TcpClient client)
    {
        var stream = client.GetStream();
        var request = await ReadRequestAsync(stream);
        if (request is null)
        {
            return;
        }
        Received(request);
        if (await WaitForReleaseAsync(stream))
        {
            await AnswerAsync(request, stream);
        }
    }

    /// <summary>True when the reply may be written: not held, or released before the client gave up.</summary>
    private async Task<bool> WaitForReleaseAsync(NetworkStream stream)
    {
        TaskCompletionSource ticket;
        lock (_gate)
        {
            if (!_holding)
            {
                return true;
            }
            ticket = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _held.AddLast(ticket);
        }
        // The request is read whole, so the next read ends only when the client closes (or the server stops).
        var closed = stream.ReadAsync(new byte[1], Stopping).AsTask();
        if (await Task.WhenAny(ticket.Task, closed) == ticket.Task)
        {
            // The read is still pending; it fails when the connection closes after the reply.
            _ = closed.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
            return true;
        }
        lock (_gate)
        {
            _held.Remove(ticket);
        }
        Interlocked.Increment(ref _abandoned);
        return false;
    }

    private async Task<LoopbackRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        int end;
        while ((end = IndexOfBlankLine(received)) < 0)
        {
            var read = await stream.ReadAsync(buffer, Stopping);
            if (read == 0)
            {
                return null;
            }
            received.Write(buffer, 0, read);
        }
        var all = received.ToArray();
        var lines = Encoding.ASCII.GetString(all, 0, end).Split("\r\n");
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        var length = headers.TryGetValue("Content-Length", out var l) ? int.Parse(l, CultureInfo.InvariantCulture) : 0;
        var body = new MemoryStream();
        body.Write(all, end + 4, all.Length - end - 4);
        while (body.Length < length)
        {
            var read = await stream.ReadAsync(buffer, Stopping);
            if (read == 0)
            {
                return null;
            }
            body.Write(buffer, 0, read);
        }
        return new LoopbackRequest(first[0], first.Length > 1 ? first[1] : "/", headers, body.ToArray());
    }

    private static int IndexOfBlankLine(MemoryStream received)
    {
        var bytes = received.GetBuffer().AsSpan(0, (int)received.Length);
        return bytes.IndexOf("\r\n\r\n"u8);
    }
}
