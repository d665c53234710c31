using System.Numerics;
using AppLanguage;
using AppContent;
using ARKIT;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// Keeps the camera screen in step with what the camera and the tracker do:
/// the live picture laid out across the width with its hint while tracking,
/// else the list of the device's markers with the reason there is no camera.
/// </summary>
internal sealed class MarkerCameraScreen : Component
{
    public MarkerTracker? tracker;
    public CameraFeed? feed;
    public RawImageWidget? view;
    public SceneObject? list;
    public SceneObject? listView;
    public SceneObject? heading;
    public SceneObject? dialog;
    public SceneObject? empty;
    public TextWidget? hint;
    public TextWidget? why;
    public TextWidget? state;
    public TextWidget? guide;
    public SceneObject? lookAway;
    public SceneObject? spinner;
    public UIManager? hub;
    public Picture? quizPicture;

    private bool? _live;
    private float _liveHeight = 540f * MarkerWorld.ViewHeight / MarkerWorld.ViewWidth;

    protected override void Enabled()
    {
        _live = null;
        Refresh();
    }

    /// <summary>Lists the markers again: the quiz marker first, then the data sets whose picture is on the device.</summary>
    public void Refresh()
    {
        if (tracker is null || list is null)
        {
            return;
        }
        foreach (var child in list.Children.ToList())
        {
            child.DestroyNow();
        }
        MarkerCamera.Row(list, MarkerCamera.QuizMarkerName, quizPicture, tracker.ShowQuiz);
        var markers = tracker.Available();
        foreach (var entry in markers)
        {
            MarkerCamera.Row(list, entry.Name, tracker.PictureOf(entry), () => tracker.Show(entry));
        }
        empty?.SetActive(markers.Count == 0);
    }

    /// <summary>The camera's frames are <paramref name="width"/> × <paramref name="height"/>: the picture keeps their shape across the width.</summary>
    public void LayOutLive(int width, int height)
    {
        _liveHeight = 540f * height / Math.Max(1, width);
        _live = null;
    }

    protected override void EveryFrame()
    {
        if (tracker is null)
        {
            return;
        }
        // Live while the camera (or its footage) is opening or gives pictures; the list once nothing can.
        var live = tracker.Why is null;
        if (live != _live)
        {
            _live = live;
            LayOut(live);
        }
        var asking = dialog is { ActiveSelf: true };
        if (live)
        {
            var preparing = feed is { IsPreparing: true } || feed is { HasPicture: false };
            SetText(hint, feed is { IsPreparing: true } ? MarkerCamera.PreparingFootage : MarkerCamera.PointAtMarker);
            Show(hint?.SceneObject, (preparing || tracker.InView.Count == 0) && !asking);
            Show(spinner, preparing || (hub?.loading is { ActiveSelf: true } && tracker.Stage is not null));
            SetText(state, tracker.InView.Count == 0 ? MarkerCamera.NothingInView : MarkerCamera.MarkerInView);
            return;
        }
        var showing = tracker.IsShowing;
        SetText(hint, MarkerCamera.Hint);
        Show(hint?.SceneObject, !showing);
        Show(lookAway, showing);
        Show(spinner, hub?.loading is { ActiveSelf: true } && showing);
        Show(listView, !asking);
        Show(heading, !asking);
    }

    private void LayOut(bool live)
    {
        if (view is not null)
        {
            if (live)
            {
                view.Rect.TopRow(MarkerCamera.LiveTop, _liveHeight, 0, 0);
                state?.Rect.TopRow(MarkerCamera.LiveTop + _liveHeight + 20, 28, 24, 24);
                guide?.Rect.TopRow(MarkerCamera.LiveTop + _liveHeight + 20 + 28 + 8, 72, 24, 24);
            }
            else
            {
                view.Rect.TopRow(MarkerCamera.StandInTop, MarkerCamera.StandInHeight, 24, 24);
            }
        }
        // The question over the marker while live; over the list otherwise.
        dialog?.GetComponent<WidgetRect>()?.TopRow(live ? MarkerCamera.LiveTop + 16 : MarkerCamera.BelowList, QuizDialog.Height, 24, 24);
        Show(listView, !live);
        Show(heading, !live);
        Show(lookAway, false);
        Show(empty, !live && tracker!.Available().Count == 0);
        Show(why?.SceneObject, !live);
        Show(state?.SceneObject, live);
        Show(guide?.SceneObject, live);
        SetText(why, feed?.Why is null && tracker?.Why is not null ? MarkerCamera.NoTracker : MarkerCamera.NoCamera);
        if (!live)
        {
            Log.Info("The camera screen shows the list: " + tracker?.Why);
        }
    }

    /// <summary>Shows <paramref name="value"/> (Portuguese) in the current language, and keeps it so when the language changes.</summary>
    private static void SetText(TextWidget? text, string value)
    {
        if (text is null)
        {
            return;
        }
        var code = StaticLabels.Prefix + value;
        var marker = text.GetComponent<LanguageMarker>() ?? LanguageMarker.Attach(text, code);
        if (marker.code != code || text.Text.Length == 0)
        {
            marker.code = code;
            text.Text = value;
            marker.ChangeByLanguage();
        }
    }

    private static void Show(SceneObject? obj, bool on)
    {
        if (obj is not null && obj.ActiveSelf != on)
        {
            obj.SetActive(on);
        }
    }
}
