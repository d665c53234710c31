using System.Collections;
using AppMenu;
using Platform;

namespace ARKIT;

/// <summary>
/// A downloaded marker as the camera sees it: the data set's picture on a
/// quad in the world and, over it, the quad its video plays on. It does what
/// a marker tracker's handler does when the marker comes into view: fetch
/// the video when the device does not have it, set the surface's source to
/// the local file of video entry i and start
/// <see cref="VideoController.PlayDelayedVideo"/>.
/// </summary>
public sealed class MarkerTarget : Component
{
    public const string FetchFailed = "Não foi possível baixar o vídeo desta marca.";

    public MeshVisual? markerImage;

    public MeshVisual? videoQuad;

    public VideoSurface? surface;

    public VideoController? controller;

    /// <summary>Seconds between asking the surface to prepare and waiting for it.</summary>
    public float delay = 0.5f;

    /// <summary>The data set on show, or -1.</summary>
    public int Shown { get; private set; } = -1;

    /// <summary>Whether the marker on show is out of view for a moment, its video paused where it was.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The marker of data set <paramref name="i"/> comes into view, showing <paramref name="picture"/>.</summary>
    public void Show(int i, Picture? picture)
    {
        SceneObject.SetActive(true);
        StopAllTasks();
        Shown = i;
        IsPaused = false;
        if (markerImage is not null)
        {
            // A camera shows the printed marker itself; only the list's stand-in draws its picture.
            markerImage.IsEnabled = picture is not null;
            if (markerImage.Material is { } m)
            {
                m.MainPicture = picture;
            }
        }
        StartTask(Play(i));
    }

    /// <summary>The marker leaves the view for a moment: its video pauses and nothing of it is drawn, ready to go on.</summary>
    public void Pause()
    {
        if (Shown < 0 || IsPaused)
        {
            return;
        }
        IsPaused = true;
        surface?.Pause();
        ShowVisuals(false);
    }

    /// <summary>The paused marker is back: its video goes on from where it was (no new start, no new view).</summary>
    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        ShowVisuals(true);
        if (surface is { IsPrepared: true })
        {
            surface.Play();
        }
    }

    private void ShowVisuals(bool on)
    {
        foreach (var visual in SceneObject.GetComponentsInChildren<Visual>(includeInactive: true))
        {
            if (visual != markerImage || !on)
            {
                visual.IsEnabled = on && (visual != videoQuad || surface is { Picture: not null });
            }
        }
    }


    /// <summary>The marker leaves the view: the video stops and nothing of it is shown.</summary>
    public void Hide()
    {
        Shown = -1;
        IsPaused = false;
        Loading(false);
        SceneObject.SetActive(false);
    }

    protected override void EveryFrame()
    {
        // The video's quad shows once there is a frame on it; until then the marker's picture does.
        if (videoQuad is not null && surface is not null)
        {
            if (IsPaused)
            {
                // Out of view while its start was still under way: it waits, paused, to be found again.
                if (surface.IsPlaying)
                {
                    surface.Pause();
                }
                return;
            }
            videoQuad.IsEnabled = surface.IsPlaying && surface.Picture is not null;
        }
    }

    private IEnumerator Play(int i)
    {
        if (surface is null || controller is null || Engine.Find<Downloader>(includeInactive: true) is not { } downloader)
        {
            Log.Error("The marker has no surface, controller or downloader: nothing played");
            yield break;
        }
        Loading(true);
        surface.Pause();
        var path = downloader.LocalVideoPath(i);
        if (path is null || Downloader.Damage(path, null, xml: false) is not null)
        {
            // Missing or empty (a transfer cut short): a single download at a time: wait for one under way, then fetch this entry's video.
            yield return Wait.Until(() => !downloader.IsDownloading);
            downloader.CheckAndUpdateVideo(i);
            yield return Wait.Until(() => !downloader.IsDownloading);
            path = downloader.LocalVideoPath(i);
            if (downloader.LastVideoError is not null || path is null || !File.Exists(path))
            {
                Log.Error("The video of marker " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " could not be fetched: " + (downloader.LastVideoError ?? "no file"));
                Connectivity.NoticeBoard.Of(Engine).DisplayWarning(FetchFailed, 5f);
                Loading(false);
                yield break;
            }
            // The version of the fetched file is remembered, so the next synchronisation does not fetch it again.
            Engine.Find<DatabaseManager>(includeInactive: true)?.SaveXML();
        }
        surface.Address = path;
        controller.StartTask(controller.PlayDelayedVideo(i, delay));
    }

    private static void Loading(bool on)
    {
        if (Engine.HasCurrent)
        {
            ContentStatus.Of(Engine.Current).ShowLoading(on);
        }
    }
}
