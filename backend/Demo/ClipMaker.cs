using System.Diagnostics;

namespace Backend.Demo;

/// <summary>
/// Makes the short demo clips with ffmpeg. When ffmpeg is missing or fails, a clip becomes a tiny
/// placeholder file (an MP4 header without media), logged once, so start-up never stalls on it.
/// </summary>
internal sealed class ClipMaker(DemoOptions options, ILogger log)
{
    private static readonly string[] FontCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    // ftyp box only: enough for a file that players and our tests recognise as MP4, nothing to decode.
    internal static readonly byte[] Placeholder =
        [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m', 0, 0, 2, 0,
         (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'1'];

    private bool _available;
    private int _warned;
    private readonly string? _font = FontCandidates.FirstOrDefault(File.Exists);

    public async Task MarkerClipAsync(string path, string label, int hue, CancellationToken ct)
    {
        var filter = $"hue=h={hue}";
        if (_font is not null)
            filter += $",drawtext=fontfile={_font}:text='{Escape(label)}':fontcolor=white:fontsize=15:box=1:boxcolor=black@0.6:x=(w-text_w)/2:y=(h-text_h)/2";
        await MakeAsync(path, ["-f", "lavfi", "-i", "testsrc2=s=320x240:r=15:d=3", "-vf", filter], ct);
    }

    /// <summary>An equirectangular test pattern (2:1) with the four directions written where they lie.</summary>
    public async Task PanoramaAsync(string path, string title, CancellationToken ct)
    {
        var filter = "drawgrid=w=iw/12:h=ih/6:t=2:c=white@0.6";
        if (_font is not null)
        {
            string Text(string t, string x, string y, int size) =>
                $",drawtext=fontfile={_font}:text='{Escape(t)}':fontcolor=white:fontsize={size}:box=1:boxcolor=black@0.5:x={x}:y={y}";
            filter += Text("S", "10", "(h-text_h)/2", 48) + Text("O", "w/4-text_w/2", "(h-text_h)/2", 48)
                    + Text("N", "w/2-text_w/2", "(h-text_h)/2", 48) + Text("L", "3*w/4-text_w/2", "(h-text_h)/2", 48)
                    + Text(title, "(w-text_w)/2", "h/6", 28);
        }
        await MakeAsync(path, ["-f", "lavfi", "-i", "gradients=s=1024x512:r=15:d=4:speed=0.02", "-vf", filter], ct);
    }

    /// <summary>The home clip: a moving test pattern whose right half is pure green, for the app's chroma-key full screen.</summary>
    public async Task ChromakeyAsync(string path, CancellationToken ct) =>
        await MakeAsync(path, ["-f", "lavfi", "-i", "testsrc2=s=640x360:r=15:d=4", "-vf", "drawbox=x=iw/2:y=0:w=iw/2:h=ih:color=0x00FF00:t=fill"], ct);

    /// <summary>A small JPEG of the clip's frame at one second (its first when shorter); nothing when the clip does not decode.</summary>
    public async Task ThumbnailAsync(string clip, string picture, CancellationToken ct)
    {
        if (!_available || !File.Exists(clip) || File.Exists(picture)) return;
        var tmp = picture + ".part.jpg";
        var ok = await RunAsync(["-ss", "1", "-i", clip, "-frames:v", "1", "-vf", "scale=320:-2", "-q:v", "4", "-y", tmp], ct) && new FileInfo(tmp).Length > 0
              || await RunAsync(["-i", clip, "-frames:v", "1", "-vf", "scale=320:-2", "-q:v", "4", "-y", tmp], ct) && new FileInfo(tmp).Length > 0;
        if (ok) File.Move(tmp, picture, overwrite: true);
        else File.Delete(tmp);
    }

    private async Task MakeAsync(string path, string[] input, CancellationToken ct)
    {
        if (File.Exists(path)) return;
        var tmp = path + ".part.mp4";
        var ok = _available &&
                 await RunAsync([.. input, "-t", "4", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-an", "-y", tmp], ct);
        if (!ok)
        {
            if (options.UseFfmpeg && Interlocked.Exchange(ref _warned, 1) == 0)
            {
                log.LogWarning("ffmpeg ({Path}) is not usable; demo clips are tiny placeholders", options.FfmpegPath);
            }
            await File.WriteAllBytesAsync(tmp, Placeholder, ct);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Looks for ffmpeg once, before clips are made in parallel.</summary>
    public async Task ProbeAsync(CancellationToken ct) =>
        _available = options.UseFfmpeg && await RunAsync(["-version"], ct);

    private async Task<bool> RunAsync(string[] args, CancellationToken ct)
    {
        var info = new ProcessStartInfo(options.FfmpegPath)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", .. args]) info.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(info); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or FileNotFoundException or InvalidOperationException)
        {
            return false;
        }
        if (p is null) return false;
        using (p)
        {
            p.StandardInput.Close();
            var stderr = p.StandardError.ReadToEndAsync(ct);
            _ = p.StandardOutput.ReadToEndAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(60));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                ct.ThrowIfCancellationRequested();
                return false;
            }
            if (p.ExitCode != 0) log.LogDebug("ffmpeg failed: {Error}", await stderr);
            return p.ExitCode == 0;
        }
    }

    private static string Escape(string text) =>
        text.Replace("\\", "\\\\").Replace("'", "").Replace(":", "\\:").Replace("%", "\\%");
}
