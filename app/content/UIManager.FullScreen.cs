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

    /// <summary>Toggles the full-screen video.</summary>
    public void FullScreenVideo() => StartTask(CoroutineFullScreenVideo());

    private IEnumerator CoroutineFullScreenVideo()
    {
        if (fullScreenVideoPlayer is null || VPlayer is null)
        {
            Log.Warning("No home or full-screen video surface; nothing to toggle.");
            yield break;
        }
        var full = fullScreenVideoPlayer;
        if (full.SceneObject.ActiveSelf)
        {
            // Back to the home: it stays paused where the full screen had got to.
            VPlayer.Frame = full.Frame;
            full.Pause();
            full.SceneObject.SetActive(false);
            yield break;
        }
        full.SceneObject.SetActive(true);
        yield return Wait.EndOfFrame;

        var picture = full.GetComponentInChildren<RawImageWidget>();
        if (picture is not null)
        {
            // A copy: the surface writes its frames into the material it is given.
            picture.Material = Engine.Resources.Load<Material>(ChromakeyMaterial)?.Copy();
            full.TargetImage = picture;
        }
        VPlayer.Pause();
        full.Address = VPlayer.Address;
        full.SceneObject.SetActive(true);
        full.Prepare();
        yield return Wait.Until(() => full.IsPrepared || full.Error is not null || !full.SceneObject.ActiveSelf);
        if (!full.IsPrepared)
        {
            yield break;
        }
        full.Frame = VPlayer.Frame;
        full.Play();
    }
}
