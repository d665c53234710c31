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

    /// <summary>Length of a marker clip in seconds.</summary>
    internal const int MarkerSeconds = 4;

    /// <summary>Length of a 360 catalogue clip in seconds: long enough for the viewer to offer "Do início" when it is opened again.</summary>
    internal const int PanoramaSeconds = 30;

    /// <summary>
    /// A marker's clip as a title card: the marker's name large on a calm background of its own hue,
    /// the area and user type beneath.
    /// </summary>
    public async Task MarkerClipAsync(string path, string title, string subtitle, int hue, CancellationToken ct)
    {
        // A light band crossing under the name: the clip visibly plays on the marker.
        var graph = $"[0]hue=h={hue}[bg];[bg][1]overlay=x='-w+(W+w)*t/{MarkerSeconds}':y=H/2+72";
        if (_font is not null)
        {
            graph += $",drawtext=fontfile={_font}:text='{Escape(title)}':fontcolor=white:fontsize=56:x=(w-text_w)/2:y=(h-text_h)/2-30"
                + $",drawtext=fontfile={_font}:text='{Escape(subtitle)}':fontcolor=white@0.9:fontsize=24:x=(w-text_w)/2:y=h/2+30";
        }
        await MakeAsync(path,
        [
            "-f", "lavfi", "-i", $"gradients=s=480x360:r=15:d={MarkerSeconds}:c0=0x1565C0:c1=0x0D47A1:nb_colors=2:speed=0.01",
            "-f", "lavfi", "-i", "color=c=white:s=160x16:r=15",
            "-filter_complex", graph,
        ], ct, MarkerSeconds);
    }

    /// <summary>The card's title for a data set: "marca_praia" reads "Praia".</summary>
    internal static string MarkerTitle(string dataset)
    {
        var name = dataset.StartsWith("marca_", StringComparison.Ordinal) ? dataset["marca_".Length..] : dataset;
        name = name.Replace('_', ' ').Trim();
        return name.Length == 0 ? dataset : char.ToUpperInvariant(name[0]) + name[1..];
    }

    /// <summary>The card's second line: the area (counted from 1 as people count; none for a clip of no area) and the user type.</summary>
    internal static string MarkerSubtitle(long area, string type) =>
        (area >= 0 ? "Área " + (area + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "Fora das áreas") + " · " + type;

    /// <summary>
    /// An equirectangular panorama (2:1) with the four directions written where they lie, the title,
    /// a disc going round the horizon and the seconds played; one picture drawn once and held, so a
    /// long clip costs little to make.
    /// </summary>
    public async Task PanoramaAsync(string path, string title, CancellationToken ct)
    {
        var frames = PanoramaSeconds * 15;
        var graph = $"[0]loop=loop={frames - 1}:size=1,setpts=N/15/TB,drawgrid=w=iw/12:h=ih/6:t=2:c=white@0.6[bg];"
            + $"[bg][1]overlay=x='mod(t*W/{PanoramaSeconds}\\,W)':y=H/2+40";
        if (_font is not null)
        {
            string Text(string t, string x, string y, int size) =>
                $",drawtext=fontfile={_font}:text='{Escape(t)}':fontcolor=white:fontsize={size}:box=1:boxcolor=black@0.5:x={x}:y={y}";
            graph += Text("S", "10", "(h-text_h)/2", 48) + Text("O", "w/4-text_w/2", "(h-text_h)/2", 48)
                    + Text("N", "w/2-text_w/2", "(h-text_h)/2", 48) + Text("L", "3*w/4-text_w/2", "(h-text_h)/2", 48)
                    + Text(title, "(w-text_w)/2", "h/6", 28)
                    + $",drawtext=fontfile={_font}:text='%{{eif\\:t\\:d}} s':fontcolor=white:fontsize=24:box=1:boxcolor=black@0.5:x=(w-text_w)/2:y=5*h/6";
        }
        await MakeAsync(path,
        [
            "-f", "lavfi", "-i", "gradients=s=1024x512:r=15:d=0.07:speed=0.02",
            "-f", "lavfi", "-i", "color=c=0xF9A825:s=24x24:r=15",
            "-filter_complex", graph,
        ], ct, PanoramaSeconds);
    }

    /// <summary>Length of the home clip in seconds: a title card, then the presentation.</summary>
    internal const int HomeSeconds = 6;

    /// <summary>
    /// The home clip, an app presentation on the brand blue: for two seconds a title card ("App 360" and
    /// what it offers) fades in; then the title moves to the left (below the bonus stars the home lays over the clip's corner), discs and a bar move about beneath
    /// it, and the right third turns pure green, the area the app's chroma-key full screen leaves out.
    /// </summary>
    public async Task ChromakeyAsync(string path, CancellationToken ct)
    {
        const string after = "enable='gte(t,2)'";
        static string Disc(int size, string rgb, int alpha) =>
            $"color=c=black@0:s={size}x{size}:r=15:d={HomeSeconds},format=rgba,geq=r={rgb.Split(',')[0]}:g={rgb.Split(',')[1]}:b={rgb.Split(',')[2]}"
            + $":a='if(lt(hypot(X-{size / 2},Y-{size / 2}),{size / 2 - 2}),{alpha},0)'";
        var graph = $"[0][1]overlay=x='40+150*(1+sin(2*PI*t/3))':y='230+30*cos(2*PI*t/3)':{after}[a];"
            + $"[a][2]overlay=x='300-120*(1+cos(2*PI*t/2.5))/2':y='200+25*sin(2*PI*t/2.5)':{after}[b];"
            + $"[b][3]overlay=x='mod(t*120,420)-90':y=320:{after},"
            + $"drawbox=x=430:y=0:w=210:h=360:color=0x00FF00:t=fill:{after}";
        if (_font is not null)
        {
            graph += $",drawtext=fontfile={_font}:text='App 360':fontcolor=white:fontsize=64"
                + ":x='if(lt(t,2),(w-text_w)/2,40)':y='if(lt(t,2),(h-text_h)/2-20,70)':alpha='min(1,t/0.8)'"
                + $",drawtext=fontfile={_font}:text='{Escape("Vídeos 360, marcas e quiz")}':fontcolor=white@0.9:fontsize=22"
                + ":x='if(lt(t,2),(w-text_w)/2,40)':y='if(lt(t,2),h/2+30,146)':alpha='min(1,max(0,(t-0.5)/0.8))'";
        }
        await MakeAsync(path,
        [
            "-f", "lavfi", "-i", $"gradients=s=640x360:r=15:d={HomeSeconds}:c0=0x0D47A1:c1=0x1565C0:c2=0x1E88E5:nb_colors=3:speed=0.015",
            "-f", "lavfi", "-i", Disc(72, "249,168,37", 255),
            "-f", "lavfi", "-i", Disc(44, "255,255,255", 200),
            "-f", "lavfi", "-i", $"color=c=0x2E7D32:s=90x26:r=15:d={HomeSeconds}",
            "-filter_complex", graph,
        ], ct, HomeSeconds);
    }

    /// <summary>A small JPEG of the clip's frame at one second (its first when shorter), made once (with
    /// <paramref name="replace"/>, again in place of the old one); nothing changes when the clip does not decode.</summary>
    public async Task ThumbnailAsync(string clip, string picture, CancellationToken ct, bool replace = false)
    {
        if (!_available || !File.Exists(clip) || File.Exists(picture) && !replace) return;
        var tmp = picture + ".part.jpg";
        var ok = await RunAsync(["-ss", "1", "-i", clip, "-frames:v", "1", "-vf", "scale=320:-2", "-q:v", "4", "-y", tmp], ct) && new FileInfo(tmp).Length > 0
              || await RunAsync(["-i", clip, "-frames:v", "1", "-vf", "scale=320:-2", "-q:v", "4", "-y", tmp], ct) && new FileInfo(tmp).Length > 0;
        if (ok) File.Move(tmp, picture, overwrite: true);
        else File.Delete(tmp);
    }

    private async Task MakeAsync(string path, string[] input, CancellationToken ct, int seconds = 4)
    {
        if (File.Exists(path)) return;
        var tmp = path + ".part.mp4";
        var ok = _available &&
                 await RunAsync([.. input, "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-an", "-y", tmp], ct);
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
