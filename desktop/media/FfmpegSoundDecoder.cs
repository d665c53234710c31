using Platform;

namespace Desktop;

/// <summary>Decodes sound files with ffmpeg into the mixer's format (48 kHz stereo floats).</summary>
public sealed class FfmpegSoundDecoder : ISoundDecoder
{
    public PcmSamples? Decode(string filePath, out string? error)
    {
        if (!File.Exists(filePath))
        {
            error = "file not found: " + filePath;
            return null;
        }
        return DecodeLocation(filePath, [], out error);
    }

    /// <summary>The sound of a file or address (the first audio stream), or null with the reason.</summary>
    internal static PcmSamples? DecodeLocation(string location, IReadOnlyList<string> tlsOptions, out string? error, CancellationToken cancel = default)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        args.AddRange(tlsOptions);
        args.AddRange(["-i", location, "-map", "0:a:0", "-vn", "-f", "f32le", "-ac", AudioMixer.Channels.ToString(), "-ar", AudioMixer.SampleRate.ToString(), "pipe:1"]);
        System.Diagnostics.Process process;
        StderrTail errors;
        try
        {
            process = MediaProcess.Start("ffmpeg", args, out errors);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            error = "ffmpeg could not be started: " + ex.Message;
            return null;
        }
        try
        {
            using var registration = cancel.Register(() => MediaProcess.Kill(process));
            using var bytes = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(bytes);
            process.WaitForExit();
            if (process.ExitCode != 0 || bytes.Length == 0)
            {
                error = errors.Text($"ffmpeg ended with code {process.ExitCode}");
                return null;
            }
            var samples = new float[bytes.Length / sizeof(float) / AudioMixer.Channels * AudioMixer.Channels];
            Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * sizeof(float));
            error = null;
            return new PcmSamples(AudioMixer.SampleRate, AudioMixer.Channels, samples);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or ObjectDisposedException)
        {
            error = "the sound could not be read: " + ex.Message;
            return null;
        }
        finally
        {
            process.Dispose();
        }
    }
}
