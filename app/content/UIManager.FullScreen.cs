using System.Collections;
using Platform;

namespace AppContent;

public sealed partial class UIManager
{
    public const string ChromakeyMaterial = "Chromakey";

    /// <summary>The home screen's video surface.</summary>
    public VideoSurface? VPlayer;

    /// <summary>The full-screen surface; a raw image among its children shows its picture.</summary>
    public VideoSurface? fullScreenVideoPlayer;

    // Whether the switch to full screen is under way (until the surface plays):
    // a second tap meanwhile would switch back before the full screen had a
    // frame to hand back, sending the home video to its start.
    private bool _togglingFullScreen;

    /// <summary>Toggles the full-screen video; a tap while the full screen is still starting is ignored.</summary>
    public void FullScreenVideo()
    {
        if (_togglingFullScreen)
        {
            return;
        }
        StartTask(CoroutineFullScreenVideo());
    }

    private IEnumerator CoroutineFullScreenVideo()
    {
        if (fullScreenVideoPlayer is null || VPlayer is null)
        {
            Log.Warning("No home or full-screen video surface; nothing to toggle.");
            yield break;
        }
        var full = fullScreenVideoPlayer;
        var home = VPlayer;
        if (full.SceneObject.ActiveSelf)
        {
            // Back to the home: it stays paused where the full screen had got to.
            home.Frame = full.Frame;
            full.Pause();
            full.SceneObject.SetActive(false);
            yield break;
        }
        _togglingFullScreen = true;
        try
        {
            full.SceneObject.SetActive(true);
            yield return Wait.EndOfFrame;

            var picture = full.GetComponentInChildren<RawImageWidget>();
            if (picture is not null)
            {
                // A copy: the surface writes its frames into the material it is given.
                picture.Material = Engine.Resources.Load<Material>(ChromakeyMaterial)?.Copy();
                full.TargetImage = picture;
            }
            home.Pause();
            full.Address = home.Address;
            full.SceneObject.SetActive(true);
            full.Prepare();
            yield return Wait.Until(() => full.IsPrepared || full.Error is not null || !full.SceneObject.ActiveSelf);
            if (!full.IsPrepared)
            {
                yield break;
            }
            full.Frame = home.Frame;
            full.Play();
        }
        finally
        {
            _togglingFullScreen = false;
        }
    }
}
