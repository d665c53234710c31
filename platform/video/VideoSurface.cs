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
    private IVideoStream? _stream;
    private VideoFacts? _facts;
    private Picture? _picture;
    private AudioVoice? _voice;
    private double _seconds;
    private bool _playing;
    private bool _playWhenReady;
    private bool _endRaised;
    private bool _failed;
    private bool _sawFirstFrame;
    private bool _soundPending;
    private long _shownFrame = -1;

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
            if (_voice is not null)
            {
                _voice.Speed = _speed;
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

    /// <summary>Volume of the sound when it goes straight to the mixer.</summary>
    public float Volume = 1;

    /// <summary>Raised once the source is open and its facts are known.</summary>
    public event Action<VideoSurface>? Prepared;

    /// <summary>Raised with the reason when the source cannot be played.</summary>
    public event Action<VideoSurface, string>? Failed;

    /// <summary>Raised when the clock reaches the end of the clip (each time round when looping).</summary>
    public event Action<VideoSurface>? EndReached;

    public bool IsPrepared => _stream is not null && _facts is not null && !_failed;

    /// <summary>Being prepared: opened and waiting for the decoder.</summary>
    public bool IsPreparing => _stream is not null && _facts is null && !_failed;

    /// <summary>Playing (also at the end of a clip that does not loop, until paused or stopped).</summary>
    public bool IsPlaying => _playing;

    /// <summary>The last failure's reason; null when none since the source was last prepared.</summary>
    public string? Error { get; private set; }

    /// <summary>Frames in the clip (0 until the facts are known).</summary>
    public long FrameCount => _facts?.FrameCount ?? 0;

    /// <summary>Frames per second of the clip (0 until the facts are known).</summary>
    public double FrameRate => _facts?.FrameRate ?? 0;

    /// <summary>Seconds the clip lasts (0 until the facts are known).</summary>
    public double Duration => _facts?.Duration ?? 0;

    /// <summary>The picture the frames go into (null until prepared).</summary>
    public Picture? Picture => _picture;

    /// <summary>The current frame index; setting it seeks (clamped to 0..<see cref="FrameCount"/>).</summary>
    public long Frame
    {
        get
        {
            if (FrameRate <= 0)
            {
                return _pendingFrame ?? 0;
            }
            var f = (long)Math.Floor(_seconds * FrameRate + 1e-6);
            return Math.Min(f, FrameCount);
        }
        set
        {
            if (FrameRate <= 0)
            {
                // Not prepared yet: remembered, applied once the rate is known.
                _pendingFrame = Math.Max(0, value);
                return;
            }
            SeekTo(Math.Clamp(value, 0, FrameCount) / FrameRate);
        }
    }

    private long? _pendingFrame;

    /// <summary>Seconds into the clip; setting it seeks.</summary>
    public double Position
    {
        get => FrameRate > 0 ? _seconds : 0;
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
        if (_stream is not null && !_failed)
        {
            return;
        }
        ReleaseStream();
        if (!HasSource)
        {
            return;
        }
        _failed = false;
        Error = null;
        var location = SourceIsClip ? new VideoLocation(_clip!.FilePath, false) : VideoLocation.FromText(_address);
        try
        {
            _stream = Engine.Services.Get<IVideoDecoder>().Open(location);
        }
        catch (Exception ex) when (ex is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or UnauthorizedAccessException)
        {
            Fail($"the decoder could not start: {ex.Message}");
            return;
        }
        Engine.TrackBackgroundWork(_stream);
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
            _playWhenReady = true;
            Prepare();
            return;
        }
        if (Frame >= FrameCount)
        {
            SeekTo(0);
        }
        _playing = true;
        StartSound();
    }

    /// <summary>Stops the clock where it is.</summary>
    public void Pause()
    {
        _playing = false;
        _playWhenReady = false;
        PauseSound();
    }

    /// <summary>Stops and goes back to frame 0 (the decoder stays open).</summary>
    public void Stop()
    {
        _playing = false;
        _playWhenReady = false;
        StopSound();
        _seconds = 0;
        _endRaised = false;
        _pendingFrame = null;
        _shownFrame = -1;
        if (IsPrepared)
        {
            _stream!.Seek(0);
            ShowDueFrame();
        }
    }

    protected internal override void BeforeFirstFrame()
    {
        _sawFirstFrame = true;
        StartFromSource();
    }

    protected internal override void Enabled()
    {
        // The first switch-on happens while the object is being built, before
        // its fields are set: that start waits for the first frame.
        if (_sawFirstFrame)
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
        if (_playing)
        {
            Advance(Time.RealDeltaTime * _speed);
            if (_soundPending && _stream!.Sound is not null)
            {
                // The decoder finished the sound after playing began: it joins at the clock's place.
                StartSound();
            }
        }
        ShowDueFrame();
        if (_stream!.Error is { } broken)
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
        if (_stream is null || _facts is not null || _failed)
        {
            return;
        }
        if (_stream.Error is { } error)
        {
            Fail(error);
            return;
        }
        if (!_stream.IsDone || _stream.Facts is not { } facts)
        {
            return;
        }
        if (facts.FrameCount <= 0 || facts.FrameRate <= 0 || facts.Width <= 0 || facts.Height <= 0)
        {
            Fail($"the source has no video frames: {Describe()}");
            return;
        }
        _facts = facts;
        ConnectPicture(facts);
        if (_pendingFrame is { } frame)
        {
            _pendingFrame = null;
            _seconds = Math.Min(frame, facts.FrameCount) / facts.FrameRate;
        }
        if (_seconds > 0)
        {
            _stream.Seek(Frame);
        }
        ShowDueFrame();
        Prepared?.Invoke(this);
        if (_playWhenReady && IsPrepared)
        {
            _playWhenReady = false;
            Play();
        }
    }

    private void ConnectPicture(VideoFacts facts)
    {
        if (_picture is null || _picture.Width != facts.Width || _picture.Height != facts.Height)
        {
            _picture = Picture.FromPixels("video:" + SceneObject.Name, facts.Width, facts.Height, new byte[facts.Width * facts.Height * 4]);
        }
        ConnectOutputs();
    }

    private void ConnectOutputs()
    {
        if (_picture is null)
        {
            return;
        }
        if (_targetMaterial is not null)
        {
            _targetMaterial.MainPicture = _picture;
        }
        if (_targetImage is not null)
        {
            _targetImage.Picture = _picture;
            if (_targetImage.Material is { } m)
            {
                m.MainPicture = _picture;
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
        _seconds += seconds;
        if (_seconds * FrameRate + 1e-6 < FrameCount)
        {
            return;
        }
        if (Looping)
        {
            _seconds %= duration;
            _shownFrame = -1;
            _stream!.Seek(Frame);
            if (_voice is not null)
            {
                _voice.Seconds = _seconds;
            }
            EndReached?.Invoke(this);
            return;
        }
        _seconds = duration;
        if (!_endRaised)
        {
            _endRaised = true;
            EndReached?.Invoke(this);
        }
    }

    private void SeekTo(double seconds)
    {
        _seconds = seconds;
        _shownFrame = -1;
        _endRaised = false;
        if (!IsPrepared)
        {
            return;
        }
        _stream!.Seek(Math.Min(Frame, FrameCount - 1));
        if (_voice is not null)
        {
            _voice.Seconds = seconds;
        }
        else if (SoundOutput == VideoSoundOutput.Player && SoundPlayer is not null && _playing)
        {
            SoundPlayer.Position = seconds;
        }
        ShowDueFrame();
    }

    private void ShowDueFrame()
    {
        if (_picture is null || _stream is null)
        {
            return;
        }
        var due = Math.Min(Frame, FrameCount - 1);
        if (!SkipFramesToKeepTime && _shownFrame >= 0)
        {
            due = Math.Min(due, _shownFrame + 1);
        }
        if (_stream.TryTakeFrame(due, _picture, out var shown))
        {
            _shownFrame = shown;
        }
        else
        {
            // The decoder may be behind: a headless host waits for it between frames.
            Engine.TrackBackgroundWork(_stream);
        }
        if (!SkipFramesToKeepTime && _shownFrame >= 0 && Frame > _shownFrame + 1 && _shownFrame + 1 < FrameCount)
        {
            // Every frame in order: the clock waits at the next frame until the decoder has it.
            _seconds = (_shownFrame + 1) / FrameRate;
        }
    }

    private void StartSound()
    {
        _soundPending = _stream?.Facts is { HasSound: true } && _stream.Sound is null && SoundOutput != VideoSoundOutput.None;
        if (_stream?.Sound is not { } sound || _seconds >= Duration)
        {
            return;
        }
        switch (SoundOutput)
        {
            case VideoSoundOutput.Mixer:
                if (_voice is { IsFinished: false } voice)
                {
                    voice.IsPaused = false;
                    voice.Seconds = _seconds;
                }
                else
                {
                    _voice = Engine.Audio.Start(sound, Volume, Looping, _seconds);
                    if (_voice is not null)
                    {
                        _voice.Speed = _speed;
                    }
                }
                break;
            case VideoSoundOutput.Player when SoundPlayer is not null:
                SoundPlayer.Clip = sound;
                SoundPlayer.Loop = Looping;
                SoundPlayer.Play();
                SoundPlayer.Position = _seconds;
                break;
        }
    }

    private void PauseSound()
    {
        _soundPending = false;
        if (_voice is not null)
        {
            _voice.IsPaused = true;
        }
        if (SoundOutput == VideoSoundOutput.Player && SoundPlayer is not null && _stream?.Sound is { } s && ReferenceEquals(SoundPlayer.Clip, s))
        {
            SoundPlayer.Pause();
        }
    }

    private void StopSound()
    {
        _soundPending = false;
        _voice?.Stop();
        _voice = null;
        if (SoundPlayer is not null && _stream?.Sound is { } s && ReferenceEquals(SoundPlayer.Clip, s) && !SoundPlayer.IsDestroyed)
        {
            SoundPlayer.Stop();
        }
    }

    private void Fail(string message)
    {
        _failed = true;
        _playing = false;
        _playWhenReady = false;
        StopSound();
        Error = message;
        ReleaseStream();
        _failed = true;
        Log.Warning($"Video '{Describe()}' cannot be played: {message}");
        Failed?.Invoke(this, message);
    }

    /// <summary>Stops and ends the decoder; the next prepare opens the source again.</summary>
    private void Release()
    {
        _playing = false;
        _playWhenReady = false;
        _seconds = 0;
        _endRaised = false;
        _pendingFrame = null;
        StopSound();
        ReleaseStream();
        _failed = false;
    }

    private void ReleaseStream()
    {
        _shownFrame = -1;
        _stream?.Dispose();
        _stream = null;
        _facts = null;
    }

    private string Describe() => SourceIsClip ? _clip?.Name ?? "" : _address;
}
