using Platform;

namespace Quizz;

/// <summary>
/// A quiz told by video on a marker: the introduction plays when the marker
/// is found and ends with a question; the answer is right when exactly the
/// first three of four options are on; a right- or wrong-answer clip plays,
/// and at its end the introduction is loaded again, paused, for the next
/// viewing. The marker tracker calls <see cref="Found"/> and
/// <see cref="Lost"/>; the dialog's buttons call <see cref="OnClick"/> and
/// <see cref="CheckAnswers"/>.
/// </summary>
/// <remarks>
/// Finding and losing the marker switch the world's visuals below this
/// object; the dialog is made of widgets, so an open question stays on the
/// screen after the marker is lost.
/// </remarks>
public sealed class TavrinQuiz : Component
{
    public SceneObject? questionDialog;

    public VideoClip? intro;

    public VideoClip? certo;

    public VideoClip? errado;

    /// <summary>At least four; only the first four count.</summary>
    public MyToggle[] options = [];

    /// <summary>The marker's surface; its clip is <see cref="intro"/> at start.</summary>
    public VideoSurface? video;

    /// <summary>Toggles option <paramref name="id"/> (zero-based).</summary>
    public void OnClick(int id)
    {
        if (id >= 0 && id < options.Length)
        {
            options[id].Toggle();
        }
    }

    /// <summary>Plays the right- or wrong-answer clip for the options chosen.</summary>
    public void CheckAnswers()
    {
        var right = IsOn(0) && IsOn(1) && IsOn(2) && !IsOn(3);
        if (video is not null)
        {
            video.Clip = right ? certo : errado;
        }
        questionDialog?.SetActive(false);
        ResetQuiz();
        video?.Play();
        Log.Info(right ? "Acertou" : "Errou");
    }

    /// <summary>Every option off.</summary>
    public void ResetQuiz()
    {
        foreach (var option in options)
        {
            option.Set(false);
        }
    }

    public void Found()
    {
        ShowVisuals(true);
        video?.Play();
        ResetQuiz();
    }

    public void Lost()
    {
        ShowVisuals(false);
        video?.Pause();
        ResetQuiz();
    }

    protected override void EveryFrame()
    {
        if (video is not { IsPlaying: true } || video.Frame < video.FrameCount)
        {
            return;
        }
        video.Pause();
        if (ReferenceEquals(video.Clip, intro) && video.SourceIsClip)
        {
            questionDialog?.SetActive(true);
            return;
        }
        video.Clip = intro;
        // Opened again at once, so its first frame is on the marker for the next viewing.
        video.Prepare();
    }

    private bool IsOn(int i) => i < options.Length && options[i].isOn;

    private void ShowVisuals(bool on)
    {
        foreach (var visual in SceneObject.GetComponentsInChildren<Visual>(includeInactive: true))
        {
            visual.IsEnabled = on;
        }
    }
}
