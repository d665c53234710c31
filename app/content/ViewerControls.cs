using Platform;

namespace AppContent;

/// <summary>The viewer's play/pause and head-mounted buttons.</summary>
public sealed class ViewerControls : Component
{
    public VideoSurface? surface;

    public TextWidget? playPauseLabel;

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

    public void ToggleHeadMounted() => Engine.Screen.HeadMounted = !Engine.Screen.HeadMounted;

    protected override void EveryFrame()
    {
        if (playPauseLabel is not null && surface is not null)
        {
            var text = surface.IsPlaying ? "Pausar" : "Tocar";
            if (playPauseLabel.Text != text)
            {
                playPauseLabel.Text = text;
            }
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
