using System.Diagnostics;

namespace Desktop.Tests.Media;

/// <summary>Clips made with ffmpeg's own test sources, into a folder that is removed afterwards.</summary>
public sealed class TestClips : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("app360-clips-").FullName;

    /// <summary>A test pattern with a moving counter (and a 440 Hz tone when asked), H.264 in MP4 unless the name says otherwise.</summary>
    public string Make(string name, int width = 64, int height = 48, int rate = 30, double seconds = 2, bool sound = false, string pattern = "testsrc")
    {
        var path = Path.Combine(Folder, name);
        var args = new List<string> { "-nostdin", "-v", "error", "-f", "lavfi", "-i", $"{pattern}=size={width}x{height}:rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}" };
        if (sound)
        {
            args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}"]);
        }
        if (name.EndsWith(".webm", StringComparison.Ordinal))
        {
            args.AddRange(["-c:v", "libvpx", "-b:v", "1M"]);
        }
        else
        {
            args.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-movflags", "+faststart"]);
        }
        if (sound)
        {
            args.AddRange(name.EndsWith(".webm", StringComparison.Ordinal) ? ["-c:a", "libvorbis"] : ["-c:a", "aac"]);
        }
        args.AddRange(["-y", path]);
        Run("ffmpeg", args);
        return path;
    }

    /// <summary>
    /// A clip whose top half is a test pattern cycling through every hue in
    /// two seconds (so frames a fraction of a second apart differ everywhere)
    /// and whose bottom half is pure green, the colour the test screen keys out.
    /// </summary>
    public string MakeBanded(string name, double seconds = 6)
    {
        var path = Path.Combine(Folder, name);
        var d = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Run("ffmpeg", ["-nostdin", "-v", "error",
            "-f", "lavfi", "-i", $"testsrc=size=320x120:rate=30:duration={d},hue=H=PI*t",
            "-f", "lavfi", "-i", $"color=c=0x00FF00:size=320x120:rate=30:duration={d}",
            "-filter_complex", "vstack", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-y", path]);
        return path;
    }

    /// <summary>Frame <paramref name="index"/> of the clip as RGBA, decoded by ffmpeg on its own.</summary>
    public static byte[] FrameOf(string clip, int index)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", clip, "-vf", $"select=eq(n\\,{index})", "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray();
    }

    public static void Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {err}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
