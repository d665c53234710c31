/*
 * Posts pictures straight to the console's upload address and checks the disk afterwards: the
 * staging folder must be empty and the published picture unchanged. Both tests sign in through
 * SignInAsync, copy the published file's bytes, send an upload that cannot succeed and compare
 * again. The oversized one is refused by the server; the cancelled one is held half-sent by the
 * Halting stream until the test gives it up. They share one server from the class fixture, so they
 * also rely on each other leaving nothing in the staging folder.
 */
using System.Net;
using Backend.AdminConsole;
using ConsoleTests.Support;

namespace ConsoleTests;

/// <summary>Uploads over HTTP as the page's script sends them: a refused or cancelled one leaves nothing behind and publishes nothing.</summary>
public sealed class UploadTests(ConsoleServer server) : IClassFixture<ConsoleServer>
{
    /// <summary>
    /// Gives back a client holding the session cookie, and a token from a page read after signing
    /// in, which the uploads send as a header.
    /// </summary>
    private async Task<(HttpClient Client, string Token)> SignInAsync()
    {
        var handler = new SocketsHttpHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => Backend.CertificatePin.Matches(cert, server.Server.CertificateSha256);
        var client = new HttpClient(handler) { BaseAddress = server.Server.BaseAddress };
        string TokenOf(string page)
        {
            const string marker = "name=\"__token\" value=\"";
            var at = page.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
            return page[at..page.IndexOf('"', at)];
        }
        using var reply = await client.PostAsync("/admin/entrar", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__token"] = TokenOf(await client.GetStringAsync("/admin/entrar")), ["email"] = ConsoleServer.AdminEmail, ["password"] = ConsoleServer.AdminPassword,
        }));
        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        return (client, TokenOf(await client.GetStringAsync("/admin/marcadores/marca_centro")));
    }

    /// <summary>
    /// May not exist before an upload has been staged, so the checks ask for the folder before
    /// listing it.
    /// </summary>
    private string Staging => Path.Combine(server.DataFolder, "uploads");

    /// <summary>
    /// The published file itself, compared byte for byte before and after each upload.
    /// </summary>
    private string Picture => Path.Combine(server.DataFolder, "content", "data", "marca_centro.dat");

    [Fact]
    public async Task A_picture_over_the_size_limit_is_refused_and_nothing_is_left()
    {
        var (client, token) = await SignInAsync();
        var before = File.ReadAllBytes(Picture);
        // 21 MB, just over the 20 MB limit. A byte array has a known length, so the request
        // declares its size before the body is sent.
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/marcadores/marca_centro/imagem")
        {
            Content = new ByteArrayContent(new byte[21 * 1024 * 1024]),
        };
        request.Headers.Add(ConsoleApp.AntiforgeryHeader, token);
        // The server answers 413 as soon as it knows the size, and may close the connection while the rest is still on its way.
        try
        {
            // Either outcome is accepted: the full 413 answer, or a connection broken while
            // sending. The disk checks after the block apply to both.
            using var reply = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
            Assert.Contains("limite de 20 MB", await reply.Content.ReadAsStringAsync());
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
        }
        Assert.Equal(before, File.ReadAllBytes(Picture));
        // The test on the left guards the one on the right, since listing a missing folder throws.
        Assert.False(Directory.Exists(Staging) && Directory.EnumerateFiles(Staging).Any());
    }

    [Fact]
    public async Task An_upload_cancelled_on_the_way_is_removed_and_publishes_nothing()
    {
        var (client, token) = await SignInAsync();
        var before = File.ReadAllBytes(Picture);
        // Completed by the Halting stream once its bytes have been handed out and more are asked
        // for.
        var sent = new TaskCompletionSource();
        using var cancel = new CancellationTokenSource();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/admin/marcadores/marca_centro/imagem")
        {
            Content = new StreamContent(new Halting(4 * 1024 * 1024, sent)),
        };
        // Declares 10 MB while the stream gives only 4, so the server keeps waiting for the rest.
        // It is below the 20 MB limit, so the size is no reason to refuse it. It is set by hand
        // because a stream that cannot seek has no length to report.
        request.Content.Headers.ContentLength = 10 * 1024 * 1024;
        request.Headers.Add(ConsoleApp.AntiforgeryHeader, token);
        // Not awaited yet: the request stays open while the test watches the staging folder.
        var upload = client.SendAsync(request, cancel.Token);
        // Shows only that the client has taken the bytes from the stream, not that the server has
        // written them, hence the polling that follows.
        await sent.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The first part reached the server's staging folder before the client gave up.
        Assert.True(await Until(() => Directory.Exists(Staging) && Directory.EnumerateFiles(Staging).Any()));
        cancel.Cancel();
        // The caller sees a cancellation; ThrowsAny also accepts the derived
        // TaskCanceledException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => upload);

        // The server notices the broken request in its own time, so the removal is polled for as
        // well.
        Assert.True(await Until(() => !Directory.EnumerateFiles(Staging).Any()), "the cancelled upload's file stayed");
        Assert.Equal(before, File.ReadAllBytes(Picture));
    }

    /// <summary>
    /// Polls up to 200 times, 25 ms apart, so about five seconds, and looks once more after the
    /// last pause. It returns false on a timeout and leaves the assertion to the caller.
    /// </summary>
    private static async Task<bool> Until(Func<bool> condition)
    {
        for (var i = 0; i < 200; i++)
        {
            if (condition()) return true;
            await Task.Delay(25);
        }
        return condition();
    }

    /// <summary>Sends so many bytes, then waits for ever (until the request is cancelled).</summary>
    private sealed class Halting(int before, TaskCompletionSource sent) : Stream
    {
        /// <summary>
        /// Bytes handed out so far; it never passes the given limit.
        /// </summary>
        private int _position;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
        {
            // Reached when the limit is used up. The endless delay ends only through cancellation,
            // which throws, so no zero-length read ever signals the end of the body. TrySetResult
            // tolerates being called again.
            if (_position >= before)
            {
                sent.TrySetResult();
                await Task.Delay(Timeout.Infinite, ct);
            }
            // The last read is cut to what is left: with buffers of 81,920 bytes, 4 MB takes 51
            // full reads and one of 16,384.
            var n = Math.Min(buffer.Length, before - _position);
            buffer.Span[..n].Fill(7);
            _position += n;
            return n;
        }

        /// <summary>
        /// Blocks on the asynchronous read, so both ways of reading share one position and one
        /// limit.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
