namespace Platform;

/// <summary>
/// Plays a clip through the engine's mixer: play, pause, stop, loop, volume,
/// a position in seconds, and one-off plays that sound over the clip without
/// stopping it. Switching the player off stops everything it plays.
/// </summary>
public sealed class AudioPlayer : Component
{
    private Voices _v = new();
    private Sound? _clip;
    private float _volume = 1;
    private bool _loop;
    private double _startAt;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops the one playing.</summary>
    public Sound? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }
            StopClip();
            _clip = value;
        }
    }

    /// <summary>0 (silent) to 1, for the clip and, scaled, for one-off plays.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_v.Clip is not null)
            {
                _v.Clip.Volume = _volume;
            }
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_v.Clip is not null)
            {
                _v.Clip.Loop = value;
            }
        }
    }

    /// <summary>Starts the clip when the player is switched on.</summary>
    public bool PlayWhenEnabled;

    /// <summary>The clip or a one-off play is sounding (paused is not playing).</summary>
    public bool IsPlaying
    {
        get
        {
            Refresh();
            return (_v.Clip is { IsPaused: false }) || _v.OneOffs.Count > 0;
        }
    }

    public bool IsPaused => _v.Clip is { IsPaused: true, IsFinished: false };

    /// <summary>Seconds into the clip; set it to jump (or to choose where the next play starts).</summary>
    public double Position
    {
        get
        {
            Refresh();
            return _v.Clip?.Seconds ?? _startAt;
        }
        set
        {
            if (_v.Clip is not null)
            {
                _v.Clip.Seconds = value;
            }
            else
            {
                _startAt = Math.Max(0, value);
            }
        }
    }

    /// <summary>Plays the clip: a paused clip goes on from its place, otherwise it starts (at 0 or at the position set while stopped).</summary>
    public void Play()
    {
        if (_v.Clip is { IsPaused: true } paused)
        {
            paused.IsPaused = false;
            return;
        }
        if (_clip is null)
        {
            return;
        }
        StopClip();
        _v.Clip = Engine.Audio.Start(_clip, _volume, _loop, _startAt);
        _startAt = 0;
    }

    public void Pause()
    {
        Refresh();
        if (_v.Clip is not null)
        {
            _v.Clip.IsPaused = true;
        }
    }

    /// <summary>Stops the clip and every one-off play; the next play starts at 0.</summary>
    public void Stop()
    {
        StopClip();
        foreach (var v in _v.OneOffs)
        {
            v.Stop();
        }
        _v.OneOffs.Clear();
    }

    /// <summary>Plays a sound once over whatever plays, at <paramref name="volumeScale"/> × the player's volume.</summary>
    public void PlayOnce(Sound sound, float volumeScale = 1)
    {
        if (Engine.Audio.Start(sound, _volume * Math.Clamp(volumeScale, 0, 1)) is { } voice)
        {
            _v.OneOffs.Add(voice);
        }
    }

    protected internal override void BeforeFirstFrame()
    {
        if (PlayWhenEnabled && _v.Clip is null)
        {
            Play();
        }
    }

    protected internal override void Enabled()
    {
        if (PlayWhenEnabled && HasStarted && _v.Clip is null)
        {
            Play();
        }
    }

    protected internal override void EveryFrame() => Refresh();

    protected internal override void Disabled() => Stop();

    protected internal override void Destroyed() => Stop();

    private void Refresh()
    {
        if (!Engine.IsStopped)
        {
            Engine.Audio.Update();
        }
        if (_v.Clip is { IsFinished: true })
        {
            _v.Clip = null;
        }
        _v.OneOffs.RemoveAll(v => v.IsFinished);
    }

    private void StopClip()
    {
        _v.Clip?.Stop();
        _v.Clip = null;
        _startAt = 0;
    }

    /// <summary>What the player sounds now; a copy of the scene object starts silent, sharing nothing.</summary>
    private sealed class Voices : ICopyable
    {
        public readonly List<AudioVoice> OneOffs = new();
        public AudioVoice? Clip;

        public object CopyFor(Func<object?, object?> remap) => new Voices();
    }
}
