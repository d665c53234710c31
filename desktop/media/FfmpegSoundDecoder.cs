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
        return DecodeLocation(filePath, [], out error, kind: MediaInputKind.Sound);
    }

    /// <summary>The sound of a file or address (the first audio stream), or null with the reason.</summary>
    internal static PcmSamples? DecodeLocation(string location, IReadOnlyList<string> tlsOptions, out string? error, CancellationToken cancel = default,
        MediaInputKind kind = MediaInputKind.Clip)
    {
        var args = new List<string> { "-nostdin", "-hide_banner", "-v", "error" };
        args.AddRange(FfmpegInputPolicy.Whitelists(location, kind));
        args.AddRange(tlsOptions);
        if (location.Contains("://", StringComparison.Ordinal))
        {
            args.AddRange(["-rw_timeout", "15000000"]);
        }
        args.AddRange(["-i", location, "-map", "0:a:0", "-vn", "-f", "f32le", "-ac", AudioMixer.Channels.ToString(), "-ar", AudioMixer.SampleRate.ToString(), "pipe:1"]);
        var bytes = MediaProcess.Run("ffmpeg", args, o =>
        {
            var buffer = new MemoryStream();
            o.CopyTo(buffer);
            return buffer;
        }, cancel, out error);
        if (bytes is null)
        {
            return null;
        }
        if (bytes.Length == 0)
        {
            error = "the sound has no samples";
            return null;
        }
        var samples = new float[bytes.Length / sizeof(float) / AudioMixer.Channels * AudioMixer.Channels];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * sizeof(float));
        return new PcmSamples(AudioMixer.SampleRate, AudioMixer.Channels, samples);
    }
}
