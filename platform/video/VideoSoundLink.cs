namespace Platform;

/// <summary>
/// Keeps a video surface's sound with its clock: a voice in the engine's
/// mixer, or the surface's audio player, started, paused, moved and stopped
/// with the picture. A sound the decoder finishes after playing began joins
/// at the clock's place.
/// </summary>
internal sealed class VideoSoundLink
{
    private AudioVoice? _voice;

    /// <summary>The clip has sound, playing began and the decoder has not finished it yet.</summary>
    public bool Pending { get; private set; }

    /// <summary>The voice in the mixer, when the sound goes there and plays.</summary>
    public AudioVoice? Voice => _voice;

    /// <summary>Starts (or resumes) the sound at seconds into the clip.</summary>
    public void Start(VideoSurface surface, IVideoStream? stream, double seconds, double duration)
    {
        Pending = stream?.Facts is { HasSound: true } && stream.Sound is null && surface.SoundOutput != VideoSoundOutput.None;
        if (stream?.Sound is not { } sound || seconds >= duration)
        {
            return;
        }
        switch (surface.SoundOutput)
        {
            case VideoSoundOutput.Mixer:
                if (_voice is { IsFinished: false } voice)
                {
                    voice.IsPaused = false;
                    voice.Seconds = seconds;
                }
                else
                {
                    _voice = surface.Engine.Audio.Start(sound, surface.Volume, surface.Looping, seconds);
                    if (_voice is not null)
                    {
                        _voice.Speed = surface.Speed;
                    }
                }
                break;
            case VideoSoundOutput.Player when surface.SoundPlayer is { } player:
                player.Clip = sound;
                player.Loop = surface.Looping;
                player.Play();
                player.Position = seconds;
                break;
        }
    }

    public void Pause(VideoSurface surface, IVideoStream? stream)
    {
        Pending = false;
        if (_voice is not null)
        {
            _voice.IsPaused = true;
        }
        if (surface.SoundOutput == VideoSoundOutput.Player && surface.SoundPlayer is { } player && stream?.Sound is { } s && ReferenceEquals(player.Clip, s))
        {
            player.Pause();
        }
    }

    public void Stop(VideoSurface surface, IVideoStream? stream)
    {
        Pending = false;
        _voice?.Stop();
        _voice = null;
        if (surface.SoundPlayer is { } player && stream?.Sound is { } s && ReferenceEquals(player.Clip, s) && !player.IsDestroyed)
        {
            player.Stop();
        }
    }

    /// <summary>Moves the sound to seconds into the clip.</summary>
    public void Seek(VideoSurface surface, double seconds, bool playing)
    {
        if (_voice is not null)
        {
            _voice.Seconds = seconds;
        }
        else if (surface.SoundOutput == VideoSoundOutput.Player && surface.SoundPlayer is { } player && playing)
        {
            player.Position = seconds;
        }
    }

    /// <summary>Follows the clock after it went round to the front.</summary>
    public void Looped(double seconds)
    {
        if (_voice is not null)
        {
            _voice.Seconds = seconds;
        }
    }

    public void SetSpeed(float speed)
    {
        if (_voice is not null)
        {
            _voice.Speed = speed;
        }
    }

    /// <summary>A change of volume reaches a sound already playing.</summary>
    public void KeepVolume(float volume)
    {
        if (_voice is { } playing && playing.Volume != volume)
        {
            playing.Volume = volume;
        }
    }
}
