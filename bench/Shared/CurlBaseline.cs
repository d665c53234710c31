using System.Diagnostics;

namespace App360.Benchmarks;

/// <summary>The baseline of the download benchmarks: curl fetching files one after another, in one process.</summary>
public static class CurlBaseline
{
    /// <summary>Fetches every (address, file) pair trusting <paramref name="certificate"/> (PEM); returns <paramref name="totalBytes"/> per second.</summary>
    public static double Fetch(IEnumerable<(string Address, string File)> files, string certificate, long totalBytes)
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "--silent", "--show-error", "--fail", "--cacert", certificate })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (address, file) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(file);
            start.ArgumentList.Add(address);
        }
        var watch = Stopwatch.StartNew();
        using var curl = Process.Start(start)!;
        var errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl ended with {curl.ExitCode}: {errors}");
        }
        return totalBytes / watch.Elapsed.TotalSeconds;
    }
}
