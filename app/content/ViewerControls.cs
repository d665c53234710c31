using System.Globalization;
using AppLanguage;
using Platform;

namespace AppContent;

/// <summary>
/// The viewer's control bar and keys: play/pause (Space), mute (M) and volume, 10 s back and forward
/// (J, L), the elapsed and total time, the title, a spinner until the first frame, and the two-eye
/// switch. In two-eye viewing the controls hide and a tap shows them for a few seconds.
/// </summary>
public sealed class ViewerControls : Component
{
    public const float SkipSeconds = 10f;

    /// <summary>Seconds the controls stay after a tap in two-eye viewing.</summary>
    public const float ShownAfterTap = 4f;

    public VideoSurface? surface;

    /// <summary>The player, for the title of what it plays.</summary>
    public WatchPagePlayer? player;

    public TextWidget? playPauseLabel;

    public TextWidget? muteLabel;

    public TextWidget? timeText;

    public TextWidget? titleText;

    /// <summary>The volume bar's track and its fill (anchored at the track's left).</summary>
    public WidgetRect? volumeTrack;

    public WidgetRect? volumeFill;

    /// <summary>Shown until the first frame is on the screen.</summary>
    public SceneObject? spinner;

    /// <summary>What hides in two-eye viewing until a tap.</summary>
    public List<SceneObject> hideInTwoEyes = new();

    /// <summary>Controls shown in one view only: an eye's narrower bar keeps the rest at their full size (recentring stays on R and a double click).</summary>
    public List<SceneObject> oneViewOnly = new();

    /// <summary>The volume before muting, given back when unmuted.</summary>
    public float volume = 1f;

    public bool muted;

    private double _shownUntil = double.NegativeInfinity;

    public void PlayPause()
    {
        if (surface is null)
        {
            return;
        }
        if (surface.IsPlaying)
        {
            surface.Pause();
        }
        else
        {
            surface.Play();
        }
    }

    public void ToggleMute()
    {
        muted = !muted;
        if (!muted && volume <= 0f)
        {
            volume = 1f; // the volume bar was pulled to nothing: unmuting gives full sound again
        }
        Apply();
    }

    /// <summary>Sets the volume (0 to 1); a volume above nothing unmutes.</summary>
    public void SetVolume(float value)
    {
        volume = Math.Clamp(value, 0f, 1f);
        muted = volume <= 0f;
        Apply();
    }

    /// <summary>Moves the clip by the seconds given, within its length.</summary>
    public void Skip(float seconds)
    {
        if (surface is { Duration: > 0 })
        {
            surface.Position = Math.Clamp(surface.Position + seconds, 0, Math.Max(0, surface.Duration - 0.001));
        }
    }

    public void ToggleHeadMounted() => Engine.Screen.HeadMounted = !Engine.Screen.HeadMounted;

    private void Apply()
    {
        if (surface is not null)
        {
            surface.Volume = muted ? 0f : volume;
        }
    }

    protected override void Created() => Apply();

    protected override void EveryFrame()
    {
        var input = Engine.Input;
        if (input.WasPressed(Key.Space))
        {
            PlayPause();
        }
        if (input.WasPressed(Key.M))
        {
            ToggleMute();
        }
        var skips = input.PressCount(Key.L) - input.PressCount(Key.J);
        if (skips != 0)
        {
            Skip(skips * SkipSeconds);
        }
        VolumeBar(input);
        TwoEyes(input);
        if (surface is null)
        {
            return;
        }
        SetText(playPauseLabel, surface.IsPlaying ? ViewerWords.Pause : ViewerWords.Play);
        SetText(muteLabel, muted ? ViewerWords.Unmute : ViewerWords.Mute);
        SetText(timeText, Clock(surface.Position) + " / " + Clock(surface.Duration));
        SetText(titleText, player?.title ?? "");
        spinner?.SetActive(surface.Picture is null && surface.Error is null);
    }

    private void VolumeBar(InputState input)
    {
        if (volumeTrack is null)
        {
            return;
        }
        var area = volumeTrack.ScreenRect;
        if (input.MousePressedThisFrame && area.Width > 0 && area.Contains(Engine.Screen.ToWidgetArea(input.MousePosition)) && volumeTrack.SceneObject.ActiveInHierarchy)
        {
            SetVolume((Engine.Screen.ToWidgetArea(input.MousePosition).X - area.X) / area.Width);
        }
        if (volumeFill is not null)
        {
            volumeFill.AnchorMax = new System.Numerics.Vector2(muted ? 0f : volume, 1);
        }
    }

    private void TwoEyes(InputState input)
    {
        var twoEyes = Engine.Screen.HeadMounted;
        if (twoEyes && input.MousePressedThisFrame)
        {
            _shownUntil = Time.RealTime + ShownAfterTap;
        }
        var show = !twoEyes || Time.RealTime < _shownUntil;
        foreach (var o in oneViewOnly)
        {
            if (!o.IsDestroyed && o.ActiveSelf == twoEyes)
            {
                o.SetActive(!twoEyes);
            }
        }
        foreach (var o in hideInTwoEyes)
        {
            if (!o.IsDestroyed && o.ActiveSelf != show)
            {
                o.SetActive(show);
            }
        }
    }

    /// <summary>"m:ss", or "h:mm:ss" from an hour on.</summary>
    public static string Clock(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return t.TotalHours >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours}:{t.Minutes:00}:{t.Seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalMinutes}:{t.Seconds:00}");
    }

    private static void SetText(TextWidget? widget, string text)
    {
        if (widget is not null && widget.Text != text)
        {
            widget.Text = text;
        }
    }

    // Leaving the viewer leaves head-mounted viewing too.
    protected override void Destroyed()
    {
        if (Engine.Screen.HeadMounted)
        {
            Engine.Screen.HeadMounted = false;
        }
    }
}
