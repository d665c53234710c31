/*
 * Runs ffplay, then this same program as a child process, on each of two generated clips, and
 * hands the comparison to a Verdict. Run drives it: MakeClip supplies the clip, FfPlay and Viewer
 * each return a Cost, and Judge sets the viewer's figures against ffplay's. Both player methods
 * wait until playback is under way before calling Measure, so start-up stays out of the figures.
 * The viewer child reports over standard output: the line "measuring" when the span may begin,
 * then one line of frame counts. The class holds no mutable state; only the clip files outlast a
 * call.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace App360.Benchmarks;

/// <summary>
/// What the viewer costs against ffplay projecting the same panorama on the processor, at the same
/// view (540×960, vertical field of view 75°), for a 2048×1024 and a 3840×1920 clip at 30 frames/s:
/// each player's whole process tree measured from /proc over the same span, processor time as a
/// percentage of one core, resident memory summed over the tree (mean and peak of readings twice a
/// second; processor time read four times a second), and frames dropped (ffplay's status line; for the viewer, clip frames due and never drawn).
/// The viewer runs in one view and in two-eye viewing; both are held against ffplay's one view.
/// </summary>
internal static class CostComparison
{
    /// <summary>
    /// ffplay gets the view size and angle on its command line, but the viewer child is passed only
    /// the clip, the eye mode and the seconds, so a change here has to be matched by the view the
    /// child sets up.
    /// </summary>
    private const int ViewWidth = 540;
    private const int ViewHeight = 960;
    private const int FieldOfView = 75;
    private const int ClipRate = 30;
    /// <summary>
    /// Must stay above the last time in LookPath.Looks, 9 s, because SendCommands ends the last
    /// look here: its interval is 9-10.
    /// </summary>
    private const int ClipSeconds = 10;

    /// <summary>
    /// CpuPercent counts one core as 100, so a tree busy on several cores exceeds 100. Dropped is
    /// -1 when the viewer gave no count, and Note then says why.
    /// </summary>
    public sealed record Cost(double CpuPercent, double MeanMegabytes, double PeakMegabytes, int Dropped, string Note);

    public static void Run(string folder, double seconds, Verdict verdict)
    {
        if (!OnPath("ffplay"))
        {
            verdict.Skip("viewer CPU, memory and dropped frames / ffplay's", "<= 1", "ffplay is not installed (Debian package ffmpeg)");
            return;
        }
        Console.WriteLine($"cost against ffplay, view {ViewWidth}x{ViewHeight} at {FieldOfView}°, {seconds:F0} s each, whole process trees from /proc,");
        Console.WriteLine($"both turned through the same looks on the clip's time: {string.Join(" ", LookPath.Looks.Select(l => $"{l.At}s:{l.Yaw},{l.Pitch}"))}");
        foreach (var (w, h) in new[] { (2048, 1024), (3840, 1920) })
        {
            var clip = Path.Combine(folder, $"pano{w}.mp4");
            MakeClip(clip, w, h);
            // The three players run one after another, so none takes processor time from another
            // while it is measured.
            var ffplay = FfPlay(clip, seconds);
            var one = Viewer(clip, headMounted: false, seconds);
            var two = Viewer(clip, headMounted: true, seconds);
            Console.WriteLine($"  {w}x{h}:");
            Console.WriteLine("    ffplay (v360):   " + Describe(ffplay));
            Console.WriteLine("    viewer, one view: " + Describe(one));
            Console.WriteLine("    viewer, two eyes: " + Describe(two));
            Judge(verdict, $"{w}x{h} one view", one, ffplay);
            Judge(verdict, $"{w}x{h} two eyes", two, ffplay);
        }
    }

    private static string Describe(Cost c) =>
        string.Create(CultureInfo.InvariantCulture, $"CPU {c.CpuPercent,6:F1} %  memory {c.MeanMegabytes,6:F0} MB (peak {c.PeakMegabytes:F0})  dropped {c.Dropped,4}{(c.Note.Length > 0 ? "  " + c.Note : "")}");

    /// <summary>
    /// Memory is judged on the peak; the mean is only printed. Dropped frames are compared by
    /// difference, since ffplay may drop none and a ratio would then divide by zero: 4 against 6
    /// gives -2, within the limit of 0.
    /// </summary>
    private static void Judge(Verdict verdict, string what, Cost viewer, Cost ffplay)
    {
        verdict.AtMost(what + ", CPU / ffplay's", viewer.CpuPercent / ffplay.CpuPercent, 1);
        verdict.AtMost(what + ", peak memory / ffplay's", viewer.PeakMegabytes / ffplay.PeakMegabytes, 1);
        verdict.AtMost(what + ", dropped frames - ffplay's", viewer.Dropped - ffplay.Dropped, 0, "F0");
    }

    /// <summary>A moving, detailed equirectangular picture (noise on a test pattern), H.264 at about a 360 camera's bitrate (36 Mbit/s at 3840×1920).</summary>
    private static void MakeClip(string path, int width, int height)
    {
        // One bit for every six pixels, cut to whole megabits: 2048×1024 at 30 frames/s is
        // 62,914,560 / 6 = 10,485,760, giving "10M".
        var bitrate = string.Create(CultureInfo.InvariantCulture, $"{width * (long)height * ClipRate / 6 / 1_000_000}M");
        // A clip already in the folder is reused on its name alone, which carries only the width,
        // so changed encoding settings show only in a folder without it.
        if (File.Exists(path))
        {
            return;
        }
        Run("ffmpeg", "-nostdin", "-v", "error", "-f", "lavfi", "-i", $"testsrc2=s={width}x{height}:r={ClipRate}:d={ClipSeconds}",
            "-vf", "noise=alls=8:allf=t", "-c:v", "libx264", "-preset", "veryfast", "-b:v", bitrate, "-maxrate", bitrate, "-bufsize", bitrate, "-pix_fmt", "yuv420p", "-y", path);
    }

    private static Cost FfPlay(string clip, double seconds)
    {
        // v360 is given both angles, so the horizontal one is derived from the vertical through
        // the half-angle tangents: tan 37.5° × 540 / 960 ≈ 0.432, whose arctangent doubled is
        // about 46.7°. Scaling the angle itself by the aspect would give 42.2° and a stretched
        // picture.
        var hFov = 2 * Math.Atan(Math.Tan(FieldOfView * Math.PI / 360) * ViewWidth / ViewHeight) * 180 / Math.PI;
        // The sendcmd filter has to stand before v360 in the chain, as its commands steer the
        // filter after it.
        var filter = LookPath.SendCommands(ClipSeconds) + string.Create(CultureInfo.InvariantCulture, $",v360=input=e:output=flat:v_fov={FieldOfView}:h_fov={hFov:F2}:w={ViewWidth}:h={ViewHeight}");
        var info = new ProcessStartInfo("ffplay") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true };
        // Loop 0 repeats the clip without end, so it outlasts any measuring span; the process is
        // therefore killed in the finally block.
        foreach (var a in new[] { "-hide_banner", "-an", "-loop", "0", "-x", $"{ViewWidth}", "-y", $"{ViewHeight}", "-vf", filter, clip })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        var lastDropped = 0;
        // Reading on another task keeps the error pipe drained, so ffplay can't block on a full
        // one while this thread sleeps and measures.
        var reader = Task.Run(() =>
        {
            // The status line is rewritten in place with carriage returns: "... fd=   3 aq= ...".
            var line = new StringBuilder();
            int c;
            while ((c = p.StandardError.Read()) >= 0)
            {
                if (c is '\r' or '\n')
                {
                    var text = line.ToString();
                    var at = text.IndexOf("fd=", StringComparison.Ordinal);
                    // For "fd=   3 aq=" the text after the equals sign is trimmed and cut at the
                    // next space, leaving 3. A line without a readable number keeps the previous
                    // count.
                    if (at >= 0 && int.TryParse(text[(at + 3)..].TrimStart().Split(' ')[0], out var fd))
                    {
                        Volatile.Write(ref lastDropped, fd);
                    }
                    line.Clear();
                }
                else
                {
                    line.Append((char)c);
                }
            }
        });
        try
        {
            Thread.Sleep(4000); // opened, first frames shown, steady
            // The counter runs from ffplay's start, so the drops before the span are subtracted: 5
            // before and 8 after count as 3.
            var droppedBefore = Volatile.Read(ref lastDropped);
            var (cpu, mean, peak) = Measure(p.Id, seconds);
            var dropped = Volatile.Read(ref lastDropped) - droppedBefore;
            return new Cost(cpu, mean, peak, dropped, p.HasExited ? "(ended early)" : "");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
            reader.Wait(2000);
        }
    }

    private static Cost Viewer(string clip, bool headMounted, double seconds)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // When started through the dotnet host, the process path is the host itself, which needs
        // the assembly as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(CostComparison).Assembly.Location);
        }
        foreach (var a in new[] { "--play", clip, headMounted ? "--two-eyes" : "--one-view", seconds.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Read alongside standard output, so a child that writes many errors can't stall before
        // its next line.
        var errors = p.StandardError.ReadToEndAsync();
        try
        {
            // Blocks until the child is ready. If it exits first the line is null, which takes the
            // "did not play" branch with its error text.
            var line = p.StandardOutput.ReadLine();
            if (line != "measuring")
            {
                return new Cost(double.NaN, double.NaN, double.NaN, -1, "(did not play: " + errors.Result.Trim() + ")");
            }
            var (cpu, mean, peak) = Measure(p.Id, seconds);
            // Blocks until the child reports after its own span. "shown 290 due 300 painted 580"
            // matches the pattern below and gives 10 dropped; any other shape keeps the costs but
            // has no count.
            var result = p.StandardOutput.ReadLine()?.Split(' ');
            if (result is not ["shown", var shown, "due", var due, "painted", var painted])
            {
                return new Cost(cpu, mean, peak, -1, "(no count)");
            }
            // More frames shown than due counts as none dropped, not as a negative number.
            var dropped = Math.Max(0, int.Parse(due, CultureInfo.InvariantCulture) - int.Parse(shown, CultureInfo.InvariantCulture));
            return new Cost(cpu, mean, peak, dropped, $"({shown} of {due} clip frames shown; {painted} window frames drawn)");
        }
        finally
        {
            // The child normally ends by itself; after ten seconds its whole tree is killed.
            if (!p.WaitForExit(10000))
            {
                p.Kill(entireProcessTree: true);
            }
        }
    }

    /// <summary>
    /// Blocks the caller for the whole span. The seconds must be above zero, otherwise no reading
    /// is taken and Average throws on the empty list.
    /// </summary>
    private static (double CpuPercent, double Mean, double Peak) Measure(int pid, double seconds)
    {
        var meter = new ProcessTree.CpuMeter(pid);
        var watch = Stopwatch.StartNew();
        var readings = new List<double>();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(250);
            meter.Read();
            // Holds memory readings to about two a second though the loop turns four times: at
            // 0.75 s with two taken, 2 < 1.5 fails and the turn is skipped.
            if (readings.Count < watch.Elapsed.TotalSeconds * 2)
            {
                readings.Add(ProcessTree.ResidentMegabytes(pid));
            }
        }
        meter.Read();
        // Divides by the time really elapsed, which overruns the requested span by up to a sleep:
        // 15 processor seconds over 10 s is 150 %.
        var cpu = meter.Seconds / watch.Elapsed.TotalSeconds * 100;
        return (cpu, readings.Average(), readings.Max());
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    private static void Run(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // The error pipe is emptied before waiting, as a program blocked on a full pipe would
        // never exit.
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " failed: " + error);
        }
    }
}
