namespace Platform;

/// <summary>
/// Plays a video into a picture it owns, shown by a material (a sphere, a
/// quad) or a raw image. The source is a packaged clip, a file path or an
/// address; a host's <see cref="IVideoDecoder"/> opens it in the background.
/// </summary>
/// <remarks>
/// <para>The surface keeps its own clock: while playing it moves by the
/// frame's real time × <see cref="Speed"/>, and each frame it shows the
/// frame due by that clock (the newest the decoder has at or before it).</para>
/// <para>Rules: the frame total and rate come from the source's facts, known
/// once prepared and before any frame is decoded. At the end of a clip that
/// does not loop, <see cref="Frame"/> equals <see cref="FrameCount"/>,
/// <see cref="EndReached"/> is raised once and the surface still counts as
/// playing until paused or stopped; <see cref="Play"/> there starts again at
/// frame 0. A missing, undecodable or refused source raises
/// <see cref="Failed"/>, never an exception. Switching the component off
/// stops it and releases the decoder; switching it on again prepares from
/// the source again, and plays by itself only when
/// <see cref="PlayWhenEnabled"/> is on. With no source it does nothing.</para>
/// <para>The surface ties together its source (<see cref="VideoSource"/>), its
/// clock (<see cref="VideoClock"/>), its sound (<see cref="VideoSoundLink"/>)
/// and where its picture shows (<see cref="VideoOutputs"/>).</para>
/// </remarks>
public sealed class VideoSurface : Component
{
    private VideoSource _source = VideoSource.None;
    private VideoOutputs _outputs = new();
    private Playback _p = new();

    /// <summary>Whether the source is the packaged clip or the address (the last one given).</summary>
    public bool SourceIsClip => _source.IsClip;

    /// <summary>A packaged clip as the source; setting it releases what played before.</summary>
    public VideoClip? Clip
    {
        get => _source.Clip;
        set
        {
            _source = _source with { Clip = value, IsClip = true };
            Release();
        }
    }

    /// <summary>A file path or an address as the source; setting it releases what played before.</summary>
    public string Address
    {
        get => _source.Address;
        set
        {
            _source = _source with { Address = value ?? "", IsClip = false };
            Release();
        }
    }

    /// <summary>Whether there is a source to prepare.</summary>
    public bool HasSource => _source.HasSource;

    /// <summary>Prepares and plays when switched on (the 360 player); off for surfaces that play when told.</summary>
    public bool PlayWhenEnabled;

    /// <summary>Starts again at frame 0 at the end instead of stopping there.</summary>
    public bool Looping;

    private float _speed = 1;

    /// <summary>How fast the clock runs (1 = the clip's own rate; never below 0).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            _speed = Math.Max(0, value);
            _p.Sound.SetSpeed(_speed);
        }
    }

    /// <summary>
    /// On (the default), a decoder that falls behind the clock has frames
    /// skipped so the video keeps time; off, every frame is shown in order
    /// and the clock waits at the next frame until the decoder has it.
    /// </summary>
    public bool SkipFramesToKeepTime = true;

    /// <summary>
    /// Shows the video as the main picture of this visual's own material (a
    /// sphere, a quad). Prefer it to <see cref="TargetMaterial"/> for a visual:
    /// a copied object's surface then shows on the copied visual.
    /// </summary>
    public Visual? TargetVisual
    {
        get => _outputs.Visual;
        set
        {
            _outputs.Visual = value;
            _outputs.Show(_p.Picture);
        }
    }

    /// <summary>Shows the video as its main picture.</summary>
    public Material? TargetMaterial
    {
        get => _outputs.Material;
        set
        {
            _outputs.Material = value;
            _outputs.Show(_p.Picture);
        }
    }

    /// <summary>Shows the video (and, when the image has a material, through that material).</summary>
    public RawImageWidget? TargetImage
    {
        get => _outputs.Image;
        set
        {
            _outputs.Image = value;
            _outputs.Show(_p.Picture);
        }
    }

    public VideoSoundOutput SoundOutput = VideoSoundOutput.Mixer;

    /// <summary>The player the sound goes through when <see cref="SoundOutput"/> is <see cref="VideoSoundOutput.Player"/>.</summary>
    public AudioPlayer? SoundPlayer;

    /// <summary>Volume of the sound when it goes straight to the mixer (0 to 1; a change is heard at the next frame).</summary>
    public float Volume = 1;

    /// <summary>Raised once the source is open and its facts are known.</summary>
    public event Action<VideoSurface>? Prepared;

    /// <summary>Raised with the reason when the source cannot be played.</summary>
    public event Action<VideoSurface, string>? Failed;

    /// <summary>Raised when the clock reaches the end of the clip (each time round when looping).</summary>
    public event Action<VideoSurface>? EndReached;

    public bool IsPrepared => _p.Stream is not null && _p.Facts is not null && !_p.Failed;

    /// <summary>Being prepared: opened and waiting for the decoder.</summary>
    public bool IsPreparing => _p.Stream is not null && _p.Facts is null && !_p.Failed;

    /// <summary>Playing (also at the end of a clip that does not loop, until paused or stopped).</summary>
    public bool IsPlaying => _p.Clock.Running;

    /// <summary>The last failure's reason; null when none since the source was last prepared.</summary>
    public string? Error
    {
        get => _p.Error;
        private set => _p.Error = value;
    }

    /// <summary>Frames in the clip (0 until the facts are known).</summary>
    public long FrameCount => _p.Facts?.FrameCount ?? 0;

    /// <summary>Frames per second of the clip (0 until the facts are known).</summary>
    public double FrameRate => _p.Facts?.FrameRate ?? 0;

    /// <summary>Seconds the clip lasts (0 until the facts are known).</summary>
    public double Duration => _p.Facts?.Duration ?? 0;

    /// <summary>The picture the frames go into (null until prepared).</summary>
    public Picture? Picture => _p.Picture;

    /// <summary>The current frame index; setting it seeks (clamped to 0..<see cref="FrameCount"/>).</summary>
    public long Frame
    {
        get => _p.Facts is { } facts ? _p.Clock.Frame(facts) : _p.Clock.PendingFrame ?? 0;
        set
        {
            if (FrameRate <= 0)
            {
                // Not prepared yet: remembered, applied once the rate is known.
                _p.Clock.PendingFrame = Math.Max(0, value);
                return;
            }
            SeekTo(Math.Clamp(value, 0, FrameCount) / FrameRate);
        }
    }

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public double Position
    {
        get => FrameRate > 0 ? _p.Clock.Seconds : 0;
        set
        {
            if (FrameRate > 0)
            {
                SeekTo(Math.Clamp(value, 0, Duration));
            }
        }
    }

    /// <summary>Opens the source in the background (again, if it was released); does nothing without a source.</summary>
    public void Prepare()
    {
        if (_p.Stream is not null && !_p.Failed)
        {
            return;
        }
        ReleaseStream();
        if (!HasSource)
        {
            return;
        }
        _p.Failed = false;
        Error = null;
        try
        {
            _p.Stream = Engine.Services.Get<IVideoDecoder>().Open(_source.Location);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            Fail($"the decoder could not start: {ex.Message}");
            return;
        }
        Engine.TrackBackgroundWork(_p.Stream);
        Poll();
    }

    /// <summary>Plays (preparing first when needed); at the end of the clip it starts again at frame 0.</summary>
    public void Play()
    {
        if (!HasSource)
        {
            return;
        }
        if (!IsPrepared)
        {
            _p.PlayWhenReady = true;
            Prepare();
            return;
        }
        if (Frame >= FrameCount)
        {
            SeekTo(0);
        }
        _p.Clock.Running = true;
        StartSound();
    }

    /// <summary>Stops the clock where it is.</summary>
    public void Pause()
    {
        _p.Clock.Running = false;
        _p.PlayWhenReady = false;
        _p.Sound.Pause(this, _p.Stream);
    }

    /// <summary>Stops and goes back to frame 0 (the decoder stays open).</summary>
    public void Stop()
    {
        _p.PlayWhenReady = false;
        _p.Sound.Stop(this, _p.Stream);
        _p.Clock.Reset();
        if (IsPrepared)
        {
            _p.Stream!.Seek(0);
            ShowDueFrame();
        }
    }

    protected internal override void BeforeFirstFrame()
    {
        _p.SawFirstFrame = true;
        StartFromSource();
    }

    protected internal override void Enabled()
    {
        // The first switch-on happens while the object is being built, before
        // its fields are set: that start waits for the first frame.
        if (_p.SawFirstFrame)
        {
            StartFromSource();
        }
    }

    protected internal override void Disabled() => Release();

    protected internal override void Destroyed() => Release();

    protected internal override void EveryFrame()
    {
        Poll();
        if (!IsPrepared)
        {
            return;
        }
        _p.Sound.KeepVolume(Volume);
        if (_p.Clock.Running)
        {
            Advance(Time.RealDeltaTime * _speed);
            if (_p.Sound.Pending && _p.Stream!.Sound is not null)
            {
                // The decoder finished the sound after playing began: it joins at the clock's place.
                StartSound();
            }
        }
        ShowDueFrame();
        if (_p.Stream!.Error is { } broken)
        {
            Fail(broken);
        }
    }

    private void StartFromSource()
    {
        if (!HasSource)
        {
            return;
        }
        Prepare();
        if (PlayWhenEnabled)
        {
            Play();
        }
    }

    /// <summary>Looks whether the opening finished: ready, or failed.</summary>
    private void Poll()
    {
        if (_p.Stream is null || _p.Facts is not null || _p.Failed)
        {
            return;
        }
        if (_p.Stream.Error is { } error)
        {
            Fail(error);
            return;
        }
        if (!_p.Stream.IsDone || _p.Stream.Facts is not { } facts)
        {
            return;
        }
        if (facts.FrameCount <= 0 || facts.FrameRate <= 0 || facts.Width <= 0 || facts.Height <= 0)
        {
            Fail($"the source has no video frames: {_source.Describe()}");
            return;
        }
        _p.Facts = facts;
        if (_p.Picture is null || _p.Picture.Width != facts.Width || _p.Picture.Height != facts.Height)
        {
            _p.Picture = Picture.FromPixels("video:" + SceneObject.Name, facts.Width, facts.Height, new byte[facts.Width * facts.Height * 4]);
        }
        _outputs.Show(_p.Picture);
        if (_p.Clock.PendingFrame is { } frame)
        {
            _p.Clock.PendingFrame = null;
            _p.Clock.Seconds = Math.Min(frame, facts.FrameCount) / facts.FrameRate;
        }
        if (_p.Clock.Seconds > 0)
        {
            _p.Stream.Seek(Frame);
        }
        ShowDueFrame();
        Prepared?.Invoke(this);
        if (_p.PlayWhenReady && IsPrepared)
        {
            _p.PlayWhenReady = false;
            Play();
        }
    }

    private void Advance(double seconds)
    {
        switch (_p.Clock.Advance(seconds, _p.Facts!, SkipFramesToKeepTime, Looping))
        {
            case VideoClock.Step.Looped:
                _p.Stream!.Seek(Frame);
                _p.Sound.Looped(_p.Clock.Seconds);
                EndReached?.Invoke(this);
                break;
            case VideoClock.Step.Ended:
                EndReached?.Invoke(this);
                break;
        }
    }

    private void SeekTo(double seconds)
    {
        _p.Clock.SeekTo(seconds);
        if (!IsPrepared)
        {
            return;
        }
        _p.Stream!.Seek(Math.Min(Frame, FrameCount - 1));
        _p.Sound.Seek(this, seconds, _p.Clock.Running);
        ShowDueFrame();
    }

    private void ShowDueFrame()
    {
        if (_p.Picture is null || _p.Stream is null || _p.Facts is not { } facts)
        {
            return;
        }
        if (_p.Stream.TryTakeFrame(_p.Clock.Due(facts, SkipFramesToKeepTime), _p.Picture, out var shown))
        {
            _p.Clock.ShownFrame = shown;
        }
        else
        {
            // The decoder may be behind: a headless host waits for it between frames.
            Engine.TrackBackgroundWork(_p.Stream);
        }
    }

    private void StartSound() => _p.Sound.Start(this, _p.Stream, _p.Clock.Seconds, Duration);

    private void Fail(string message)
    {
        _p.Clock.Running = false;
        _p.PlayWhenReady = false;
        _p.Sound.Stop(this, _p.Stream);
        Error = message;
        ReleaseStream();
        _p.Failed = true;
        Log.Warning($"Video '{_source.Describe()}' cannot be played: {message}");
        Failed?.Invoke(this, message);
    }

    /// <summary>Stops and ends the decoder; the next prepare opens the source again.</summary>
    private void Release()
    {
        _p.PlayWhenReady = false;
        _p.Clock.Reset();
        _p.Sound.Stop(this, _p.Stream);
        ReleaseStream();
        _p.Failed = false;
    }

    private void ReleaseStream()
    {
        _p.Clock.ShownFrame = -1;
        _p.Stream?.Dispose();
        _p.Stream = null;
        _p.Facts = null;
    }

    /// <summary>
    /// What the surface is doing now: its decoder, clock and sound. A copy of
    /// the scene object starts with none of it (never the original's decoder).
    /// </summary>
    private sealed class Playback : ICopyable
    {
        public IVideoStream? Stream;
        public VideoFacts? Facts;
        public Picture? Picture;
        public readonly VideoClock Clock = new();
        public readonly VideoSoundLink Sound = new();
        public bool PlayWhenReady;
        public bool Failed;
        public bool SawFirstFrame;
        public string? Error;

        public object CopyFor(Func<object?, object?> remap) => new Playback();
    }
}
