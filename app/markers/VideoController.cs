using System.Collections;
using System.Globalization;
using Connectivity;
using Platform;

namespace ARKIT;

/// <summary>
/// The app's side of a marker's video: on the object that carries the
/// marker's video surface, it prepares the surface, plays it after a pause,
/// hides the home's loading indicator and logs the view to the back end with
/// the user, the video and the device's position.
/// </summary>
/// <remarks>
/// The marker tracker's handler sets the surface's source to the local file
/// of video entry i and then starts <see cref="PlayDelayedVideo"/> here.
/// </remarks>
public sealed class VideoController : Component
{
    public const string ErrorLine = "Erro na exibição do vídeo, detecte a marca novamente";

    public const string ViewCommand = "user_id={0}&video_id={1}&latitude={2}&longitude={3}";

    /// <summary>The surface on the same scene object; taken before the first frame.</summary>
    public VideoSurface? player;

    // Counts the runs of PlayDelayedVideo: only the latest may play, so one video is one view.
    private int _turn;

    protected override void BeforeFirstFrame() => player = SceneObject.GetComponent<VideoSurface>();

    /// <summary>
    /// Prepares the surface, waits <paramref name="time"/> seconds and until it
    /// is prepared, plays it and logs the view of local video entry
    /// <paramref name="videoID"/> (nothing is logged when nobody is logged in).
    /// A surface that fails while being prepared ends the wait: the error line
    /// is logged and nothing plays, so a missing or undecodable file does not
    /// keep the task (and the loading indicator) waiting for ever.
    /// </summary>
    public IEnumerator PlayDelayedVideo(int videoID, float time)
    {
        // Started before the first frame (the handler may run in the frame the marker appears).
        var surface = player ??= SceneObject.GetComponent<VideoSurface>();
        if (surface is null)
        {
            Log.Error("No video surface on " + Name + ": " + ErrorLine);
            HideLoading();
            yield break;
        }

        // The video this run is for: a marker lost before its video starts hands the surface to the next one,
        // whose own run then plays and logs it; this one must neither play nor log a view for it.
        var own = (surface.SourceIsClip, surface.Clip, surface.Address);
        var turn = ++_turn;

        string? failure = null;
        void OnFailed(VideoSurface _, string message) => failure = message;
        surface.Failed += OnFailed;
        try
        {
            surface.IsEnabled = true;
            surface.Prepare();
            yield return Wait.Seconds(time);
            yield return Wait.Until(() => surface.IsPrepared || failure is not null || surface.Error is not null || !surface.HasSource);
        }
        finally
        {
            surface.Failed -= OnFailed;
        }
        if (turn != _turn || (surface.SourceIsClip, surface.Clip, surface.Address) != own)
        {
            Log.Info("The video surface holds another video now: entry " + videoID.ToString(CultureInfo.InvariantCulture) + " is neither played nor logged.");
            yield break;
        }
        if (!surface.IsPrepared)
        {
            Log.Error(ErrorLine);
            HideLoading();
            yield break;
        }

        // One handler per surface: a run after one that saw no error does not add a second.
        surface.Failed -= VideoPlayer_errorReceived;
        surface.Failed += VideoPlayer_errorReceived;
        surface.Play();
        HideLoading();

        var user = ProfileManager.instance?.profile.id ?? 0;
        if (user == 0)
        {
            yield break;
        }
        if (ViewCommandFor(user, videoID) is not { } command)
        {
            yield break;
        }
        // It takes its turn after the requests already started (the synchronisation's, say).
        StartTask(Connectivity.Connectivity.ConnectToDB(command, "addview", "views", true));
    }

    /// <summary>The surface's error event: one error line, then the handler takes itself off.</summary>
    public void VideoPlayer_errorReceived(VideoSurface source, string message)
    {
        Log.Error(ErrorLine);
        source.Failed -= VideoPlayer_errorReceived;
    }

    /// <summary>The view log's parameters, or null (and a warning) when entry <paramref name="videoID"/> is not in the local list.</summary>
    private string? ViewCommandFor(int user, int videoID)
    {
        var videos = DatabaseManager.instance?.localDB.video;
        if (videos is null || videoID < 0 || videoID >= videos.Count)
        {
            Log.Warning("No local video entry " + videoID.ToString(CultureInfo.InvariantCulture) + ": the view is not logged");
            return null;
        }
        var (latitude, longitude) = PositionInUse();
        var format = Engine.Device.NumberFormat;
        return string.Format(CultureInfo.InvariantCulture, ViewCommand,
            user.ToString(CultureInfo.InvariantCulture),
            videos[videoID].id.ToString(CultureInfo.InvariantCulture),
            latitude.ToString("G7", format),
            longitude.ToString("G7", format));
    }

    /// <summary>
    /// The last reading; without one (location switched off, or it failed) the position the
    /// area search used, which is where the app places the user; zeros only when there is neither.
    /// </summary>
    private (float Latitude, float Longitude) PositionInUse()
    {
        var reading = Engine.Services.Get<ILocationService>().LastReading;
        if (reading.IsNone && GeoLocalization.instance is { } geo)
        {
            return (geo.fakeGPS.latitude, geo.fakeGPS.longitude);
        }
        return ((float)reading.Latitude, (float)reading.Longitude);
    }

    private static void HideLoading()
    {
        if (Engine.HasCurrent)
        {
            ContentStatus.Of(Engine.Current).ShowLoading(false);
        }
    }
}
