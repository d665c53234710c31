namespace Platform;

/// <summary>Where a surface's sound goes.</summary>
public enum VideoSoundOutput
{
    /// <summary>No sound.</summary>
    None,

    /// <summary>Straight into the engine's mixer.</summary>
    Mixer,

    /// <summary>Through <see cref="VideoSurface.SoundPlayer"/> (its volume applies).</summary>
    Player,
}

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
/// </remarks>
public sealed class VideoSurface : Component
{
    private VideoClip? _clip;
    private string _address = "";
    private Playback _p = new();

    /// <summary>Whether the source is the packaged clip or the address (the last one given).</summary>
    public bool SourceIsClip { get; private set; }

    /// <summary>A packaged clip as the source; setting it releases what played before.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            SourceIsClip = true;
            Release();
        }
    }

    /// <summary>A file path or an address as the source; setting it releases what played before.</summary>
    public string Address
    {
        get => _address;
        set
        {
            _address = value ?? "";
            SourceIsClip = false;
            Release();
        }
    }

    /// <summary>Whether there is a source to prepare.</summary>
    public bool HasSource => SourceIsClip ? _clip is not null : !string.IsNullOrWhiteSpace(_address);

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
            if (_p.Voice is not null)
            {
                _p.Voice.Speed = _speed;
            }
        }
    }

    private Material? _targetMaterial;
    private RawImageWidget? _targetImage;

    /// <summary>
    /// On (the default), a decoder that falls behind the clock has frames
    /// skipped so the video keeps time; off, every frame is shown in order
    /// and the clock waits at the next frame until the decoder has it.
    /// </summary>
    public bool SkipFramesToKeepTime = true;

    private Visual? _targetVisual;

    /// <summary>
    /// Shows the video as the main picture of this visual's own material (a
    /// sphere, a quad). Prefer it to <see cref="TargetMaterial"/> for a visual:
    /// a copied object's surface then shows on the copied visual.
    /// </summary>
    public Visual? TargetVisual
    {
        get => _targetVisual;
        set
        {
            _targetVisual = value;
            ConnectOutputs();
        }
    }

    /// <summary>Shows the video as its main picture.</summary>
    public Material? TargetMaterial
    {
        get => _targetMaterial;
        set
        {
            _targetMaterial = value;
            ConnectOutputs();
        }
    }

    /// <summary>Shows the video (and, when the image has a material, through that material).</summary>
    public RawImageWidget? TargetImage
    {
        get => _targetImage;
        set
        {
            _targetImage = value;
            ConnectOutputs();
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
    public bool IsPlaying => _p.Playing;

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
        get
        {
            if (FrameRate <= 0)
            {
                return _p.PendingFrame ?? 0;
            }
            var f = (long)Math.Floor(_p.Seconds * FrameRate + 1e-6);
            return Math.Min(f, FrameCount);
        }
        set
        {
            if (FrameRate <= 0)
            {
                // Not prepared yet: remembered, applied once the rate is known.
                _p.PendingFrame = Math.Max(0, value);
                return;
            }
            SeekTo(Math.Clamp(value, 0, FrameCount) / FrameRate);
        }
    }


    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public double Position
    {
        get => FrameRate > 0 ? _p.Seconds : 0;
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
        var location = SourceIsClip ? new VideoLocation(_clip!.FilePath, false) : VideoLocation.FromText(_address);
        try
        {
            _p.Stream = Engine.Services.Get<IVideoDecoder>().Open(location);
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
        _p.Playing = true;
        StartSound();
    }

    /// <summary>Stops the clock where it is.</summary>
    public void Pause()
    {
        _p.Playing = false;
        _p.PlayWhenReady = false;
        PauseSound();
    }

    /// <summary>Stops and goes back to frame 0 (the decoder stays open).</summary>
    public void Stop()
    {
        _p.Playing = false;
        _p.PlayWhenReady = false;
        StopSound();
        _p.Seconds = 0;
        _p.EndRaised = false;
        _p.PendingFrame = null;
        _p.ShownFrame = -1;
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
        // A change of volume reaches a sound already playing.
        if (_p.Voice is { } playing && playing.Volume != Volume)
        {
            playing.Volume = Volume;
        }
        if (_p.Playing)
        {
            Advance(Time.RealDeltaTime * _speed);
            if (_p.SoundPending && _p.Stream!.Sound is not null)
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
            Fail($"the source has no video frames: {Describe()}");
            return;
        }
        _p.Facts = facts;
        ConnectPicture(facts);
        if (_p.PendingFrame is { } frame)
        {
            _p.PendingFrame = null;
            _p.Seconds = Math.Min(frame, facts.FrameCount) / facts.FrameRate;
        }
        if (_p.Seconds > 0)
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

    private void ConnectPicture(VideoFacts facts)
    {
        if (_p.Picture is null || _p.Picture.Width != facts.Width || _p.Picture.Height != facts.Height)
        {
            _p.Picture = Picture.FromPixels("video:" + SceneObject.Name, facts.Width, facts.Height, new byte[facts.Width * facts.Height * 4]);
        }
        ConnectOutputs();
    }

    private void ConnectOutputs()
    {
        if (_p.Picture is null)
        {
            return;
        }
        if (_targetMaterial is not null)
        {
            _targetMaterial.MainPicture = _p.Picture;
        }
        if (_targetVisual is not null)
        {
            _targetVisual.Material ??= new Material("video");
            _targetVisual.Material.MainPicture = _p.Picture;
        }
        if (_targetImage is not null)
        {
            _targetImage.Picture = _p.Picture;
            if (_targetImage.Material is { } m)
            {
                m.MainPicture = _p.Picture;
            }
        }
    }

    private void Advance(double seconds)
    {
        if (seconds <= 0)
        {
            return;
        }
        var duration = Duration;
        _p.Seconds += seconds;
        if (!SkipFramesToKeepTime && _p.ShownFrame >= 0)
        {
            // Every frame in order: the clock goes no further than the frame after the one shown.
            _p.Seconds = Math.Min(_p.Seconds, (_p.ShownFrame + 1.999) / FrameRate);
        }
        if (_p.Seconds * FrameRate + 1e-6 < FrameCount)
        {
            return;
        }
        if (Looping)
        {
            _p.Seconds %= duration;
            _p.ShownFrame = -1;
            _p.Stream!.Seek(Frame);
            if (_p.Voice is not null)
            {
                _p.Voice.Seconds = _p.Seconds;
            }
            EndReached?.Invoke(this);
            return;
        }
        _p.Seconds = duration;
        if (!_p.EndRaised)
        {
            _p.EndRaised = true;
            EndReached?.Invoke(this);
        }
    }

    private void SeekTo(double seconds)
    {
        _p.Seconds = seconds;
        _p.ShownFrame = -1;
        _p.EndRaised = false;
        if (!IsPrepared)
        {
            return;
        }
        _p.Stream!.Seek(Math.Min(Frame, FrameCount - 1));
        if (_p.Voice is not null)
        {
            _p.Voice.Seconds = seconds;
        }
        else if (SoundOutput == VideoSoundOutput.Player && SoundPlayer is not null && _p.Playing)
        {
            SoundPlayer.Position = seconds;
        }
        ShowDueFrame();
    }

    private void ShowDueFrame()
    {
        if (_p.Picture is null || _p.Stream is null)
        {
            return;
        }
        var due = Math.Min(Frame, FrameCount - 1);
        if (!SkipFramesToKeepTime && _p.ShownFrame >= 0)
        {
            due = Math.Min(due, _p.ShownFrame + 1);
        }
        if (_p.Stream.TryTakeFrame(due, _p.Picture, out var shown))
        {
            _p.ShownFrame = shown;
        }
        else
        {
            // The decoder may be behind: a headless host waits for it between frames.
            Engine.TrackBackgroundWork(_p.Stream);
        }
    }

    private void StartSound()
    {
        _p.SoundPending = _p.Stream?.Facts is { HasSound: true } && _p.Stream.Sound is null && SoundOutput != VideoSoundOutput.None;
        if (_p.Stream?.Sound is not { } sound || _p.Seconds >= Duration)
        {
            return;
        }
        switch (SoundOutput)
        {
            case VideoSoundOutput.Mixer:
                if (_p.Voice is { IsFinished: false } voice)
                {
                    voice.IsPaused = false;
                    voice.Seconds = _p.Seconds;
                }
                else
                {
                    _p.Voice = Engine.Audio.Start(sound, Volume, Looping, _p.Seconds);
                    if (_p.Voice is not null)
                    {
                        _p.Voice.Speed = _speed;
                    }
                }
                break;
            case VideoSoundOutput.Player when SoundPlayer is not null:
                SoundPlayer.Clip = sound;
                SoundPlayer.Loop = Looping;
                SoundPlayer.Play();
                SoundPlayer.Position = _p.Seconds;
                break;
        }
    }

    private void PauseSound()
    {
        _p.SoundPending = false;
        if (_p.Voice is not null)
        {
            _p.Voice.IsPaused = true;
        }
        if (SoundOutput == VideoSoundOutput.Player && SoundPlayer is not null && _p.Stream?.Sound is { } s && ReferenceEquals(SoundPlayer.Clip, s))
        {
            SoundPlayer.Pause();
        }
    }

    private void StopSound()
    {
        _p.SoundPending = false;
        _p.Voice?.Stop();
        _p.Voice = null;
        if (SoundPlayer is not null && _p.Stream?.Sound is { } s && ReferenceEquals(SoundPlayer.Clip, s) && !SoundPlayer.IsDestroyed)
        {
            SoundPlayer.Stop();
        }
    }

    private void Fail(string message)
    {
        _p.Playing = false;
        _p.PlayWhenReady = false;
        StopSound();
        Error = message;
        ReleaseStream();
        _p.Failed = true;
        Log.Warning($"Video '{Describe()}' cannot be played: {message}");
        Failed?.Invoke(this, message);
    }

    /// <summary>Stops and ends the decoder; the next prepare opens the source again.</summary>
    private void Release()
    {
        _p.Playing = false;
        _p.PlayWhenReady = false;
        _p.Seconds = 0;
        _p.EndRaised = false;
        _p.PendingFrame = null;
        StopSound();
        ReleaseStream();
        _p.Failed = false;
    }

    private void ReleaseStream()
    {
        _p.ShownFrame = -1;
        _p.Stream?.Dispose();
        _p.Stream = null;
        _p.Facts = null;
    }

    private string Describe() => SourceIsClip ? _clip?.Name ?? "" : _address;

    /// <summary>
    /// What the surface is doing now: its decoder, clock and sound. A copy of
    /// the scene object starts with none of it (never the original's decoder).
    /// </summary>
    private sealed class Playback : ICopyable
    {
        public IVideoStream? Stream;
        public VideoFacts? Facts;
        public Picture? Picture;
        public AudioVoice? Voice;
        public double Seconds;
        public bool Playing;
        public bool PlayWhenReady;
        public bool EndRaised;
        public bool Failed;
        public bool SawFirstFrame;
        public bool SoundPending;
        public long ShownFrame = -1;
        public long? PendingFrame;
        public string? Error;

        public object CopyFor(Func<object?, object?> remap) => new Playback();
    }
}
