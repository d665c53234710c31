namespace Platform;

/// <summary>
/// The headless camera: opens sources a test named and plays their pictures,
/// one new frame each time the app takes one (frame by frame, no clock), and
/// from the start again at the end unless told to stop. A source it was not
/// given opens as a missing camera; <see cref="Unplug"/> makes every camera
/// of a source fail as an unplugged one would.
/// </summary>
public sealed class PictureCameraOpener : ICameraOpener
{
    private readonly Dictionary<string, (IReadOnlyList<Picture> Pictures, bool Loop)> _sources = new(StringComparer.Ordinal);
    private readonly List<PictureCamera> _open = new();
    private readonly List<string> _opened = new();

    /// <summary>The sources given that are named like camera devices (/dev/video…), in the order given.</summary>
    public IReadOnlyList<string> Devices => _sources.Keys.Where(k => k.StartsWith("/dev/video", StringComparison.Ordinal)).ToList();

    /// <summary>Sources opened so far, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Cameras opened and not yet released.</summary>
    public int OpenCount => _open.Count(c => !c.IsReleased);

    /// <summary>Makes <paramref name="source"/> a camera that shows these pictures in turn.</summary>
    public void Add(string source, IReadOnlyList<Picture> pictures, bool loop = true)
    {
        if (pictures.Count == 0)
        {
            throw new ArgumentException("a camera of pictures needs at least one", nameof(pictures));
        }
        _sources[source] = (pictures, loop);
    }

    /// <summary>Every open camera of <paramref name="source"/> stops giving frames and reports it.</summary>
    public void Unplug(string source)
    {
        _sources.Remove(source);
        foreach (var c in _open.Where(c => c.Source == source))
        {
            c.Fail("the camera was unplugged");
        }
    }

    public ICameraSource Open(string source)
    {
        _opened.Add(source);
        var camera = _sources.TryGetValue(source, out var given)
            ? new PictureCamera(source, given.Pictures, given.Loop)
            : new PictureCamera(source, [], loop: false, error: "no camera " + source);
        _open.Add(camera);
        return camera;
    }
}

/// <summary>One camera of pictures (see <see cref="PictureCameraOpener"/>).</summary>
public sealed class PictureCamera : ICameraSource
{
    private readonly IReadOnlyList<Picture> _pictures;
    private readonly bool _loop;
    private long _next;

    internal PictureCamera(string source, IReadOnlyList<Picture> pictures, bool loop, string? error = null)
    {
        Source = source;
        _pictures = pictures;
        _loop = loop;
        Error = error;
    }

    public string Source { get; }

    public string? Error { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Frames given so far.</summary>
    public long FramesGiven => _next;

    internal void Fail(string reason) => Error ??= reason;

    public CameraFrame? TakeLatest()
    {
        if (Error is not null || IsReleased || _pictures.Count == 0)
        {
            return null;
        }
        if (_next >= _pictures.Count && !_loop)
        {
            Error = "the footage ended";
            return null;
        }
        var picture = _pictures[(int)(_next % _pictures.Count)];
        var rgba = picture.Rgba ?? throw new InvalidOperationException("the picture " + picture.Name + " has no pixels");
        // Played as a 30 frames-per-second camera would have taken them.
        var index = _next++;
        return CameraFrames.FromRgba(index, picture.Width, picture.Height, rgba, index / 30.0);
    }

    public void Dispose() => IsReleased = true;
}
