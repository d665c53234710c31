namespace Platform;

/// <summary>
/// The headless decoder: it knows the clips a test describes (frame total,
/// rate, size) and gives, for whatever frame the surface's clock asks, a
/// picture of one colour that encodes the frame's index, so a test steps
/// frames deterministically and can tell them apart. Any other source fails
/// as a missing file would.
/// </summary>
public sealed class ClockVideoDecoder : IVideoDecoder
{
    private readonly Dictionary<string, VideoFacts> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _refused = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);

    /// <summary>Streams opened so far, newest last.</summary>
    public List<ClockVideoStream> Opened { get; } = new();

    /// <summary>Describes a clip at this location (a file path or an address, as the surface resolves it, or the end of a file path).</summary>
    public void Define(string location, long frameCount, double frameRate, int width = 2, int height = 2, Sound? sound = null)
    {
        _clips[location] = new VideoFacts(width, height, frameCount, frameRate, sound is not null);
        if (sound is not null)
        {
            _sounds[location] = sound;
        }
    }

    /// <summary>Makes this location fail with the message (an undecodable file, a refused certificate).</summary>
    public void Refuse(string location, string message) => _refused[location] = message;

    public IVideoStream Open(VideoLocation location, bool looping = false, bool withSound = true)
    {
        ClockVideoStream stream;
        var key = KeyFor(location.Value);
        if (key is not null && _refused.TryGetValue(key, out var message))
        {
            stream = new ClockVideoStream(location, null, message, null);
        }
        else if (key is not null && _clips.TryGetValue(key, out var facts))
        {
            stream = new ClockVideoStream(location, facts, null, _sounds.GetValueOrDefault(key));
        }
        else
        {
            stream = new ClockVideoStream(location, null, $"No such clip: {location.Value}", null);
        }
        Opened.Add(stream);
        return stream;
    }

    /// <summary>
    /// The described location this one is: the same text, or a file path that
    /// ends with it after a separator (so "Videos/intro.mp4" stands for the
    /// packaged clip wherever the resource folder is).
    /// </summary>
    private string? KeyFor(string location)
    {
        if (_clips.ContainsKey(location) || _refused.ContainsKey(location))
        {
            return location;
        }
        var normalised = location.Replace('\\', '/');
        return _clips.Keys.Concat(_refused.Keys).FirstOrDefault(k => normalised.EndsWith("/" + k.TrimStart('/'), StringComparison.Ordinal));
    }

    /// <summary>The colour <see cref="ClockVideoStream"/> paints frame <paramref name="frame"/> with.</summary>
    public static (byte R, byte G, byte B) ColourOf(long frame) => ((byte)(frame & 0xFF), (byte)((frame >> 8) & 0xFF), 0x80);
}

/// <summary>A stream of <see cref="ClockVideoDecoder"/>: ready at once, every frame available.</summary>
public sealed class ClockVideoStream : IVideoStream
{
    private long _shown = -1;

    internal ClockVideoStream(VideoLocation location, VideoFacts? facts, string? error, Sound? sound)
    {
        Location = location;
        Facts = facts;
        Error = error;
        Sound = sound;
    }

    public VideoLocation Location { get; }

    public VideoFacts? Facts { get; }

    public string? Error { get; private set; }

    public Sound? Sound { get; }

    public bool IsDone => true;

    public Task Completion => Task.CompletedTask;

    public bool IsDisposed { get; private set; }

    /// <summary>Seeks asked for, in order.</summary>
    public List<long> Seeks { get; } = new();

    /// <summary>Makes the stream fail while playing, as a dropped connection would.</summary>
    public void Break(string message) => Error = message;

    public void Seek(long frame)
    {
        Seeks.Add(frame);
        _shown = -1;
    }

    /// <summary>Frames after this one are not decoded yet (a decoder falling behind); null: every frame is there.</summary>
    public long? DecodedUpTo { get; set; }

    public bool TryTakeFrame(long frame, Picture into, out long shown)
    {
        shown = _shown;
        if (DecodedUpTo is { } last)
        {
            frame = Math.Min(frame, last);
        }
        if (frame <= _shown || into.Rgba is not { } pixels)
        {
            return false;
        }
        var (r, g, b) = ClockVideoDecoder.ColourOf(frame);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 0xFF;
        }
        into.MarkPixelsChanged();
        _shown = frame;
        shown = frame;
        return true;
    }

    public void Dispose() => IsDisposed = true;
}
