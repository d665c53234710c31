namespace Platform;

/// <summary>
/// The host service that plays what the mixer renders. The mixer keeps time
/// by the engine's clock whatever the device does, so without a sound card
/// players keep the same timing in silence.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Whether sound is heard (false: samples are discarded).</summary>
    bool IsAvailable { get; }

    /// <summary>The next rendered samples, <see cref="AudioMixer.Channels"/> interleaved at <see cref="AudioMixer.SampleRate"/>.</summary>
    void Output(ReadOnlySpan<float> samples);
}

/// <summary>No sound card (headless, CI): the samples are dropped.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsAvailable => false;

    /// <summary>Sample frames handed over so far.</summary>
    public long FramesReceived { get; private set; }

    public void Output(ReadOnlySpan<float> samples) => FramesReceived += samples.Length / AudioMixer.Channels;
}
