/*
 * Checks that the arguments given to ffmpeg confine it to the source it was asked to open. One
 * test reads the argument list directly; the others launch the real decoder on a file named .mp4
 * whose content is an HLS playlist, and expect a non-zero exit with an error about a whitelist.
 * Listeners on loopback ports show whether a segment address was contacted. Clips, playlists and
 * certificates live in one temporary folder, deleted after each test.
 */
using System.Net;
using System.Net.Sockets;

namespace Desktop.Tests.Media;

/// <summary>ffmpeg and ffprobe open only what the source itself is: a playlist a server or a file holds fetches nothing.</summary>
public sealed class FfmpegInputPolicyTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("app360-policy-").FullName;

    [Theory]
    [InlineData("/data/videos/marca0cliente.mp4", "file")]
    [InlineData("file:///data/x.mp4", "file")]
    [InlineData("http://10.0.0.5:8080/videos/x.mp4", "http,tcp")]
    [InlineData("HTTPS://cdn.example/vr/x.mp4", "https,tls,tcp")]
    [InlineData("rtmp://example/live", "none")]
    [InlineData("concat:a.mp4|b.mp4", "file")]   // no scheme: a plain path, and concat is not allowed
    public void Each_source_may_use_the_protocols_of_its_own_scheme_only(string location, string protocols)
    {
        // No trust store is given, so what is checked follows from the location and the kind of
        // input alone.
        var args = FfmpegInputPolicy.Arguments(location, MediaInputKind.Clip, trust: null);
        // The first four arguments are compared in order. HLS is not among the formats, which is
        // what stops the playlists in the tests below.
        Assert.Equal(["-protocol_whitelist", protocols, "-format_whitelist", "mov,mp4,m4a,3gp,3g2,mj2,matroska,webm"], args.Take(4));
        // Certificate checking is asked for exactly when the scheme is https, in either letter
        // case, and even without a trust store.
        Assert.Equal(location.StartsWith("https", StringComparison.OrdinalIgnoreCase), args.Contains("-tls_verify"));
    }

    /// <summary>A listener that counts the connections made to it and closes each at once.</summary>
    private sealed class Tripwire : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so two listeners can run side by side; the
        /// number is known only once the listener has started.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private int _connections;

        public Tripwire()
        {
            _listener.Start();
            // Left running unawaited. Stopping the listener makes the pending accept throw, and
            // the catch in the loop turns that into a normal end.
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public int Connections => Volatile.Read(ref _connections);

        private async Task AcceptAsync()
        {
            try
            {
                while (true)
                {
                    using var client = await _listener.AcceptTcpClientAsync();
                    // Counted on a pool thread while the test reads from its own, hence the
                    // interlocked increment here and the volatile read above.
                    Interlocked.Increment(ref _connections);
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
            }
        }

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// Builds a complete HLS playlist with a two-second entry for each segment. The end marker
    /// declares the list finished, so a reader has no reason to poll for more.
    /// </summary>
    private static string Playlist(params string[] segments) =>
        "#EXTM3U\n#EXT-X-VERSION:3\n#EXT-X-TARGETDURATION:2\n" + string.Concat(segments.Select(s => "#EXTINF:2.0,\n" + s + "\n")) + "#EXT-X-ENDLIST\n";

    [Fact]
    public async Task A_server_that_answers_a_clip_with_a_playlist_gets_no_further_fetch_to_other_ports_or_unchecked_certificates()
    {
        using var plain = new Tripwire();
        using var secure = new Tripwire();
        File.WriteAllText(Path.Combine(_folder, "clip.mp4"), Playlist($"http://127.0.0.1:{plain.Port}/a.ts", $"https://127.0.0.1:{secure.Port}/b.ts"));
        await using var server = await TlsFileServer.StartAsync(_folder);
        var trust = new MediaTrust(Path.Combine(_folder, "certificates"));
        // The server's own certificate is pinned so that the playlist is really delivered;
        // otherwise the run would fail at the TLS handshake and prove nothing about the segments.
        trust.Pin(server.Address.Authority, server.Certificate);

        var (exit, error) = Decode(new Uri(server.Address, "clip.mp4").AbsoluteUri, trust);

        Assert.NotEqual(0, exit);
        // The exit code alone would not show whether a segment was tried first, so both listeners
        // must have seen no connection at all.
        Assert.Equal((0, 0), (plain.Connections, secure.Connections));
        Assert.Contains("whitelist", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_downloaded_clip_that_holds_a_playlist_reads_no_file_outside_it()
    {
        var outside = Path.Combine(_folder, "outside");
        Directory.CreateDirectory(outside);
        var secret = Path.Combine(outside, "secret.mp4");
        // The target is a real, decodable clip, so the failure below cannot be blamed on a broken
        // segment.
        File.WriteAllBytes(secret, File.ReadAllBytes(TestClipPath()));
        var downloaded = Path.Combine(_folder, "marca0cliente.mp4");
        File.WriteAllText(downloaded, Playlist(secret));

        var (exit, error) = Decode(downloaded, trust: null);

        Assert.NotEqual(0, exit);
        Assert.Contains("whitelist", error, StringComparison.OrdinalIgnoreCase);
        // The real clip beside it still reads.
        Assert.Equal(0, Decode(secret, trust: null).Exit);
    }

    /// <summary>Runs the app's one decoder launch over a source to its end: its exit code and what it said.</summary>
    private static (int Exit, string Error) Decode(string location, MediaTrust? trust)
    {
        // Uses the launch the app uses, so the input arguments under test are the real ones.
        // Looping is off, so the process ends by itself once the source has been read.
        var run = DecoderLaunch.Start(location, trust, startSeconds: 0, looping: false, withSound: false, threads: 1);
        using var process = run.Process;
        // The frames are not wanted: drained so ffmpeg never waits on a full pipe.
        process.StandardOutput.BaseStream.CopyTo(Stream.Null);
        // Waited for only after the output has been drained to its end; the exit code can be read
        // only once the process has exited.
        process.WaitForExit();
        return (process.ExitCode, run.Errors.Text(""));
    }

    private string TestClipPath()
    {
        var clip = Path.Combine(_folder, "made.mp4");
        var info = new System.Diagnostics.ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10:duration=1", "-pix_fmt", "yuv420p", clip })
        {
            // Arguments are added one by one, so a folder path with spaces needs no quoting.
            info.ArgumentList.Add(a);
        }
        using var p = System.Diagnostics.Process.Start(info)!;
        p.WaitForExit();
        return clip;
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
