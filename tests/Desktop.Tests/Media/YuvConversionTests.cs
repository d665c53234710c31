using System.Diagnostics;

namespace Desktop.Tests.Media;

public class YuvConversionTests
{
    [Theory]
    [InlineData(64, 4)]  // whole runs of eight pixels
    [InlineData(38, 6)]  // a tail of six after them
    [InlineData(6, 2)]   // narrower than one run
    public void Yuv_becomes_the_rgba_ffmpeg_makes_of_it(int width, int height)
    {
        var yuv = new byte[Yuv420Converter.FrameBytes(width, height)];
        new Random(width * 31 + height).NextBytes(yuv);
        var rgba = new byte[width * height * 4];
        Yuv420Converter.ToRgba(yuv, rgba, width, height);

        var expected = FfmpegRgba(yuv, width, height);
        Assert.Equal(expected.Length, rgba.Length);
        var worst = expected.Select((v, i) => Math.Abs(v - rgba[i])).Max();
        Assert.True(worst <= 3, $"a channel differs by {worst}");
    }

    private static byte[] FfmpegRgba(byte[] yuv, int width, int height)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{width}x{height}", "-i", "pipe:0", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" })
        {
            info.ArgumentList.Add(a);
        }
        info.ArgumentList.Remove("-nostdin");
        using var p = Process.Start(info)!;
        var output = Task.Run(() =>
        {
            using var bytes = new MemoryStream();
            p.StandardOutput.BaseStream.CopyTo(bytes);
            return bytes.ToArray();
        });
        p.StandardInput.BaseStream.Write(yuv);
        p.StandardInput.Close();
        p.WaitForExit();
        return output.Result;
    }
}
