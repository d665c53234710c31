using System.Diagnostics;
using System.Globalization;

namespace Backend.AdminConsole;

/// <summary>A marker picture's trackability, 0 to 5, with its reasons; null when the picture could not be rated (it does not decode).</summary>
internal interface IPictureRater
{
    Task<(double Score, IReadOnlyList<string> Reasons)?> RateAsync(string file, CancellationToken ct);
}

/// <summary>The admin command's rater: the tracker's own, in the command's process.</summary>
internal sealed class InProcessRater : IPictureRater
{
    public async Task<(double Score, IReadOnlyList<string> Reasons)?> RateAsync(string file, CancellationToken ct)
    {
        var bytes = await File.ReadAllBytesAsync(file, ct);
        return Admin.PictureRating.Rate(bytes);
    }
}

/// <summary>
/// The server's rater: a child process of this same program running "track --rate FILE", so the image
/// library never loads into the server (a crash or a leak in it ends the child, not the service).
/// </summary>
internal sealed class ChildProcessRater(ILogger<ChildProcessRater> log) : IPictureRater
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public async Task<(double Score, IReadOnlyList<string> Reasons)?> RateAsync(string file, CancellationToken ct)
    {
        var info = StartInfo();
        foreach (var a in (string[])["track", "--rate", file]) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var p = Process.Start(info) ?? throw new InvalidOperationException("The picture rater did not start.");
        var output = p.StandardOutput.ReadToEndAsync(ct);
        var errors = p.StandardError.ReadToEndAsync(ct);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(Limit);
        try
        {
            await p.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            throw;
        }
        if (p.ExitCode != 0)
        {
            log.LogInformation("Picture not rated (exit {Code}): {Error}", p.ExitCode, (await errors).Trim());
            return null;
        }
        return Parse(await output);
    }

    /// <summary>"score 3.2 of 5" then one "- reason" line each.</summary>
    internal static (double Score, IReadOnlyList<string> Reasons)? Parse(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || !lines[0].StartsWith("score ", StringComparison.Ordinal)) return null;
        var number = lines[0]["score ".Length..].Split(' ')[0];
        if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var score)) return null;
        return (score, lines.Skip(1).Where(l => l.StartsWith("- ", StringComparison.Ordinal)).Select(l => l[2..]).ToList());
    }

    /// <summary>This program again: its own executable, or the dotnet host with this assembly.</summary>
    private static ProcessStartInfo StartInfo()
    {
        var assembly = typeof(ChildProcessRater).Assembly.Location;
        var apphost = Path.Combine(Path.GetDirectoryName(assembly)!, Path.GetFileNameWithoutExtension(assembly));
        if (File.Exists(apphost) && !OperatingSystem.IsWindows()) return new ProcessStartInfo(apphost);
        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var info = new ProcessStartInfo(host);
        info.ArgumentList.Add(assembly);
        return info;
    }
}
