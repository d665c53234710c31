namespace Platform;

/// <summary>
/// A sound clip: PCM samples as floats, channels interleaved. A packaged
/// sound (a file under the resource folder, or any file path) is decoded on
/// first use by the host's <see cref="ISoundDecoder"/>; a test or a video
/// gives its samples directly.
/// </summary>
public sealed class Sound
{
    private Sound(string name, string? filePath, int sampleRate, int channels, float[]? samples, SoundStream? stream = null, double startSeconds = 0)
    {
        Stream = stream;
        StartSeconds = startSeconds;
        Name = name;
        FilePath = filePath;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }

    /// <summary>The file it is decoded from, when it came from one.</summary>
    public string? FilePath { get; }

    public int SampleRate { get; private set; }

    public int Channels { get; private set; }

    /// <summary>The samples, channels interleaved; null until decoded.</summary>
    public float[]? Samples { get; private set; }

    public bool IsDecoded => Samples is not null || Stream is not null;

    /// <summary>The sound as it arrives, when it is read while it plays (then <see cref="Samples"/> is null).</summary>
    public SoundStream? Stream { get; }

    /// <summary>Where a streamed sound's first frame lies in its clip, in seconds.</summary>
    public double StartSeconds { get; }

    /// <summary>Why the file could not be decoded; null while it could (or was not tried).</summary>
    public string? Error { get; private set; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public long FrameCount => Samples is { } s && Channels > 0 ? s.Length / Channels : 0;

    /// <summary>Seconds the clip lasts.</summary>
    public double Length => SampleRate > 0 ? (double)FrameCount / SampleRate : 0;

    public static Sound FromSamples(string name, int sampleRate, int channels, float[] samples)
    {
        if (sampleRate <= 0 || channels is < 1 or > 2 || samples.Length % channels != 0)
        {
            throw new ArgumentException("a sound has a positive rate, one or two channels and whole frames");
        }
        return new Sound(name, null, sampleRate, channels, samples);
    }

    /// <summary>A sound read while it plays, its first frame at <paramref name="startSeconds"/> into its clip.</summary>
    public static Sound FromStream(string name, SoundStream stream, double startSeconds) =>
        new(name, null, stream.SampleRate, stream.Channels, null, stream, startSeconds);

    /// <summary>A sound decoded from this file on first use.</summary>
    public static Sound FromFile(string name, string filePath) => new(name, filePath, 0, 0, null);

    /// <summary>Decodes the file once; false (with <see cref="Error"/>) when it cannot be.</summary>
    public bool EnsureDecoded(ISoundDecoder decoder)
    {
        if (Samples is not null || Stream is not null)
        {
            return true;
        }
        if (Error is not null || FilePath is null)
        {
            Error ??= "the sound has no samples";
            return false;
        }
        var pcm = decoder.Decode(FilePath, out var error);
        if (pcm is null)
        {
            Error = error ?? "the sound could not be decoded";
            return false;
        }
        SampleRate = pcm.SampleRate;
        Channels = pcm.Channels;
        Samples = pcm.Samples;
        return true;
    }

    public override string ToString() => Name;
}
