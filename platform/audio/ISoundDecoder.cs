namespace Platform;

/// <summary>Decoded PCM: float samples, channels interleaved.</summary>
public sealed record PcmSamples(int SampleRate, int Channels, float[] Samples);

/// <summary>The host service that turns a sound file into PCM (the window host uses ffmpeg).</summary>
public interface ISoundDecoder
{
    /// <summary>The file's samples, or null with the reason; never throws for a bad file.</summary>
    PcmSamples? Decode(string filePath, out string? error);
}

/// <summary>The headless default: there is no decoder, so packaged sounds fail with a clear reason.</summary>
public sealed class NoSoundDecoder : ISoundDecoder
{
    public PcmSamples? Decode(string filePath, out string? error)
    {
        error = $"No sound decoder in this host for {Path.GetFileName(filePath)}";
        return null;
    }
}
