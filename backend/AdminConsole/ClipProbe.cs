/*
 * Runs ffprobe on a clip and turns its JSON report into a verdict with the clip's length and size.
 * CheckAsync starts the process and waits for it, then Judge, which needs no process, reads the
 * JSON. A refusal is an ordinary result with a Portuguese message for the admin, while
 * cancellation by the caller is thrown.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Backend.AdminConsole;

/// <summary>What ffprobe read from a clip; <see cref="Refusal"/> says why it cannot be published (null: it can).</summary>
internal sealed record ClipFacts(string? Refusal, double Seconds = 0, int Width = 0, int Height = 0);

/// <summary>
/// Reads a clip's container and streams with ffprobe before it is published: only H.264 video in an
/// MP4 file plays on every device. Without ffprobe nothing is published unchecked: the clip is refused.
/// </summary>
internal sealed class ClipProbe(ConsoleOptions options)
{
    // The ISO family's brands; QuickTime's "qt  " shares the demuxer but not the players.
    private static readonly string[] Mp4Brands = ["isom", "iso2", "iso3", "iso4", "iso5", "iso6", "mp41", "mp42", "avc1", "dash", "M4V "];

    public async Task<ClipFacts> CheckAsync(string file, CancellationToken ct)
    {
        var info = new ProcessStartInfo(options.FfprobePath)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        // The entries asked for are the ones Judge reads; a new check there needs its field added
        // here.
        foreach (var a in (string[])["-v", "error", "-show_entries", "format=format_name,duration:format_tags=major_brand:stream=codec_type,codec_name,width,height", "-of", "json", file])
            info.ArgumentList.Add(a);
        Process? p;
        try
        {
            p = Process.Start(info);
        }
        catch (Exception e) when (e is Win32Exception or FileNotFoundException)
        {
            // Process.Start throws when the program cannot be started; that becomes the refusal
            // below instead of a failed request.
            p = null;
        }
        if (p is null) return new ClipFacts("o ffprobe não está instalado neste servidor: sem ele nenhum clipe é verificado, e nenhum é publicado sem verificação");
        using (p)
        {
            // Both pipes are drained before the wait: a full pipe would block ffprobe, and the
            // wait would then last until the time limit.
            var output = p.StandardOutput.ReadToEndAsync(ct);
            _ = p.StandardError.ReadToEndAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(60));
            try
            {
                await p.WaitForExitAsync(limit.Token);
            }
            catch (OperationCanceledException)
            {
                p.Kill(entireProcessTree: true);
                // The linked token fires for the caller's cancellation and for the 60 seconds
                // alike; this line rethrows the first, so only the time limit becomes a refusal.
                ct.ThrowIfCancellationRequested();
                return new ClipFacts("o ffprobe não terminou de ler o arquivo");
            }
            return p.ExitCode != 0 ? new ClipFacts("o arquivo não é um vídeo legível") : Judge(await output);
        }
    }

    internal static ClipFacts Judge(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        // A missing "format" leaves a default element, on which TryGetProperty would throw, hence
        // the ValueKind tests that follow.
        var format = root.TryGetProperty("format", out var f) ? f : default;
        var formatName = format.ValueKind == JsonValueKind.Object && format.TryGetProperty("format_name", out var n) ? n.GetString() ?? "" : "";
        var brand = format.ValueKind == JsonValueKind.Object && format.TryGetProperty("tags", out var tags) && tags.TryGetProperty("major_brand", out var b) ? b.GetString() ?? "" : "";
        // ffprobe gives MP4 and QuickTime files the same comma-separated format list, so the major
        // brand has to tell them apart. It is matched exactly, padding included ("M4V "), and
        // trimmed only for the message.
        if (!formatName.Split(',').Contains("mp4") || !Mp4Brands.Contains(brand))
            return new ClipFacts($"o arquivo não é MP4 (formato {(formatName.Length == 0 ? "desconhecido" : formatName)}{(brand.Length > 0 ? ", marca " + brand.Trim() : "")})");
        var video = root.TryGetProperty("streams", out var streams)
            ? streams.EnumerateArray().FirstOrDefault(s => s.TryGetProperty("codec_type", out var t) && t.GetString() == "video")
            : default;
        if (video.ValueKind != JsonValueKind.Object) return new ClipFacts("o arquivo não tem vídeo");
        var codec = video.TryGetProperty("codec_name", out var c) ? c.GetString() ?? "" : "";
        if (codec != "h264") return new ClipFacts($"o vídeo não é H.264 (é {(codec.Length == 0 ? "desconhecido" : codec)})");
        // ffprobe writes the duration as a string with a decimal point whatever the server's
        // culture. A missing or unreadable one gives 0 and does not refuse the clip.
        var seconds = format.TryGetProperty("duration", out var d) && double.TryParse(d.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 0;
        var width = video.TryGetProperty("width", out var w) ? w.GetInt32() : 0;
        var height = video.TryGetProperty("height", out var h) ? h.GetInt32() : 0;
        return new ClipFacts(null, seconds, width, height);
    }

    /// <summary>A duration as the catalogue shows it, "m:ss".</summary>
    public static string Duration(double seconds)
    {
        // Rounding comes before the split, so 59.6 gives "1:00" and not "0:60". Minutes do not
        // roll into hours: 3725 gives "62:05".
        var total = (long)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{total / 60}:{total % 60:00}");
    }
}
