using System.Numerics;

namespace Platform;

/// <summary>
/// Mixes every playing voice (players, one-off plays, video sound) into
/// one stereo stream and hands it to the host's <see cref="IAudioDevice"/>.
/// It keeps time by the engine's real-time clock, not by the device: it
/// renders up to the frame's time whenever anyone looks (players each
/// frame, the spectrum), so timing is the same with a sound card, without
/// one, and headless. The last <see cref="HistoryLength"/> samples of
/// channel 0 are kept for the spectrum.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 48000;

    public const int Channels = 2;

    /// <summary>Samples of channel 0 kept for the spectrum (enough for 2 × 4096).</summary>
    public const int HistoryLength = 8192;

    /// <summary>Time the mixer renders at once at most; a longer gap (a stall) is skipped in silence.</summary>
    private const int MaxCatchUpFrames = SampleRate / 2;

    private readonly Engine _engine;
    private readonly List<AudioVoice> _voices = new();
    private readonly float[] _history = new float[HistoryLength];
    private int _historyEnd;
    private long _rendered = -1;
    private float[] _buffer = new float[4096];
    private double[] _fftInput = [];
    private float[] _latest = [];

    internal AudioMixer(Engine engine) => _engine = engine;

    /// <summary>Sample frames rendered so far.</summary>
    public long RenderedFrames => Math.Max(0, _rendered);

    /// <summary>Voices playing now (finished ones are dropped at each update).</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Starts a sound (decoding a packaged one first); null when it cannot be decoded, with a warning in the log.</summary>
    public AudioVoice? Start(Sound sound, float volume = 1, bool loop = false, double startSeconds = 0)
    {
        Update();
        if (!sound.EnsureDecoded(_engine.Services.Get<ISoundDecoder>()))
        {
            _engine.Log.Warning($"Sound '{sound.Name}' cannot be played: {sound.Error}");
            return null;
        }
        var voice = new AudioVoice(sound, volume, loop) { Seconds = startSeconds };
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Renders up to the engine's real time of this frame.</summary>
    public void Update()
    {
        var target = (long)Math.Round(_engine.Time.RealTime * SampleRate);
        if (_rendered < 0)
        {
            _rendered = target;
            return;
        }
        var due = target - _rendered;
        if (due <= 0)
        {
            return;
        }
        if (due > MaxCatchUpFrames)
        {
            var skipped = due - MaxCatchUpFrames;
            foreach (var v in _voices)
            {
                v.Skip(skipped, SampleRate);
            }
            due = MaxCatchUpFrames;
        }
        Render((int)due);
        _rendered = target;
    }

    private void Render(int frames)
    {
        var length = frames * Channels;
        if (_buffer.Length < length)
        {
            _buffer = new float[length];
        }
        var output = _buffer.AsSpan(0, length);
        output.Clear();
        for (var i = 0; i < _voices.Count; i++)
        {
            _voices[i].MixInto(output, SampleRate);
        }
        _voices.RemoveAll(v => v.IsFinished);
        for (var i = 0; i < frames; i++)
        {
            _history[_historyEnd] = output[i * Channels];
            _historyEnd = (_historyEnd + 1) % HistoryLength;
        }
        _engine.Services.Get<IAudioDevice>().Output(output);
    }

    /// <summary>Copies the latest samples of channel 0, oldest first, into <paramref name="into"/>.</summary>
    public void ReadLatest(Span<float> into)
    {
        if (into.Length > HistoryLength)
        {
            throw new ArgumentException($"at most {HistoryLength} samples are kept");
        }
        Update();
        var start = (_historyEnd - into.Length + HistoryLength) % HistoryLength;
        for (var i = 0; i < into.Length; i++)
        {
            into[i] = _history[(start + i) % HistoryLength];
        }
    }

    /// <summary>
    /// The spectrum of what was mixed last: N = <paramref name="magnitudes"/>.Length
    /// (a power of two, at most 4096) magnitudes from an FFT of the latest 2N
    /// samples of channel 0, rectangular window. Bin k is the frequency
    /// k × <see cref="SampleRate"/> / 2N. Each magnitude is |X_k| / N, which is
    /// the amplitude of a sine centred on that bin (a full-scale sine reads 1);
    /// bin 0 is |X_0| / 2N, the mean of the samples.
    /// </summary>
    public void GetSpectrum(Span<float> magnitudes)
    {
        var n = magnitudes.Length;
        if (n < 1 || !BitOperations.IsPow2(n) || 2 * n > HistoryLength)
        {
            throw new ArgumentException($"the spectrum has a power of two of bins, at most {HistoryLength / 2}");
        }
        if (_fftInput.Length != 2 * n)
        {
            _fftInput = new double[2 * n];
            _latest = new float[2 * n];
        }
        var samples = _latest;
        ReadLatest(samples);
        for (var i = 0; i < samples.Length; i++)
        {
            _fftInput[i] = samples[i];
        }
        var spectrum = FftSharp.FFT.Forward(_fftInput);
        magnitudes[0] = (float)(spectrum[0].Magnitude / (2 * n));
        for (var k = 1; k < n; k++)
        {
            magnitudes[k] = (float)(spectrum[k].Magnitude / n);
        }
    }
}
