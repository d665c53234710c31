using System.Numerics;
using AppLanguage;
using AppContent;
using ARKIT;
using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The home's camera screen: the live camera picture (or the demo footage
/// standing in for a camera) across the screen's width; a marker the
/// tracker finds there shows its video on itself, in perspective, with a
/// thin outline, and the quiz marker asks its question over it. Where no
/// camera, footage or tracker works, the screen says why and offers the
/// markers the device holds (and the quiz marker) as a list instead:
/// choosing one shows it to the camera, and "Desviar a câmera" (or the back
/// key) looks away. Its entry on the home sits in the synchronisation row
/// and shows whenever the device holds synchronised markers and no
/// synchronisation runs, since the view log waits on the same transport.
/// </summary>
internal static class MarkerCamera
{
    public const string Title = "Câmera";
    public const string Hint = "Escolha uma marca abaixo para mostrá-la à câmera.";
    public const string LookAwayLabel = "Desviar a câmera";
    public const string EntryLabel = "Abrir câmera";
    public const string QuizMarkerName = "Quiz";
    public const string NoMarkers = "Nenhuma marca baixada. Sincronize as marcas na tela inicial.";
    public const string PointAtMarker = "Aponte a câmera para uma marca.";
    public const string NothingInView = "Nenhuma marca em vista";
    public const string MarkerInView = "Marca em vista";
    public const string LiveGuide = "Cada marca impressa tem o seu vídeo, que toca sobre ela. Ao perder a marca por um instante, o vídeo continua de onde parou.";
    public const string PreparingFootage = "Preparando a filmagem de demonstração...";
    public const string NoCamera = "Nenhuma câmera nem filmagem de demonstração abriu. Escolha uma marca abaixo.";
    public const string NoTracker = "Este aparelho não reconhece marcas. Escolha uma marca abaixo.";

    /// <summary>The live picture's top: right below the title bar, across the whole width.</summary>
    public const float LiveTop = 56f;

    private const float ViewTop = 56f + 16f;
    private const float ViewHeight = 492f * MarkerWorld.ViewHeight / MarkerWorld.ViewWidth;
    private const float BelowView = ViewTop + ViewHeight + 16f + 20f;

    /// <summary>The stand-in's view: inside the margins, the list below it.</summary>
    public const float StandInTop = ViewTop;
    public const float StandInHeight = ViewHeight;
    public const float BelowList = BelowView + 48 + 16;
    private const float RowHeight = 64f;

    /// <summary>Builds the screen over <paramref name="root"/> and its entry on the home's synchronisation row.</summary>
    public static SceneObject Build(SceneObject root, UIManager hub)
    {
        var world = MarkerWorld.Build();
        var panel = new SceneObject("CameraPanel", root);
        panel.AddComponent<WidgetRect>().Stretch();
        panel.AddComponent<ImageWidget>().Colour = UiColours.Background;
        // The camera opens with the screen and is released when it closes.
        var feed = panel.AddComponent<CameraFeed>();
        var quizPicture = Engine.Current.Resources.Load<Picture>(MarkerWorld.QuizPicture);
        var tracker = panel.AddComponent<MarkerTracker>();
        tracker.world = world.Root;
        tracker.target = world.Target;
        tracker.quiz = world.Quiz;
        tracker.feed = feed;
        tracker.worldCamera = world.Camera;
        tracker.quizPicture = quizPicture;
        tracker.leave = () => panel.SetActive(false);
        feed.footagePictures = tracker.FootagePictures;
        TitleBar.Build(panel, Title, () => panel.SetActive(false));
        // The tracker reads the back key: it looks away first, and leaves only with nothing in view.
        panel.GetComponent<BackKeyButton>()!.IsEnabled = false;

        var view = WidgetFactory.RawImage(panel, "CameraView", world.Camera.Target);
        view.Rect.TopRow(ViewTop, ViewHeight, 24, 24);
        var hint = WidgetFactory.Text(view.SceneObject, "CameraHint", Hint, 16f, alignment: HorizontalAlignment.Centre, colour: Colour.White);
        hint.Rect.BottomRow(12, 24, 12, 12);
        hint.SceneObject.AddComponent<OutlineEffect>().Colour = new Colour(0, 0, 0, 0.6f);
        var spinnerObject = new SceneObject("CameraLoading", view.SceneObject);
        spinnerObject.AddComponent<WidgetRect>().Place(0.5f, 0.5f, 0, 0, 40, 40);
        var spinner = spinnerObject.AddComponent<Spinner>();
        spinner.Colour = Colour.White;
        var why = WidgetFactory.Text(panel, "CameraWhy", NoCamera, 14f, colour: UiColours.TextSecondary);
        why.Rect.TopRow(ViewTop + ViewHeight + 4, 20, 24, 24);

        // Below the live picture: what the tracker sees, and how the screen works.
        var state = WidgetFactory.Text(panel, "CameraState", NothingInView, 20f, bold: true);
        var guide = WidgetFactory.Text(panel, "CameraGuide", LiveGuide, 15f, colour: UiColours.TextSecondary);
        guide.VerticalAlignment = VerticalAlignment.Top;

        var lookAway = WidgetFactory.Button(panel, "LookAwayButton", LookAwayLabel, tracker.LookAway);
        lookAway.Rect.TopRow(BelowView, 48, 24, 24);
        var heading = WidgetFactory.Text(panel, "MarcasTitulo", "Marcas", 20f, bold: true);
        heading.Rect.TopRow(BelowView + 48 + 16, 28, 24, 24);
        var list = WidgetFactory.ScrollView(panel, "MarkerList", spacing: 8);
        list.Rect.Stretch(24, BelowView + 48 + 16 + 28 + 8, 24, 24);
        ScrollMarkers.Attach(list);
        var empty = WidgetFactory.Text(panel, "MarkerListEmpty", NoMarkers, 14f, colour: UiColours.TextSecondary);
        empty.Rect.BottomRow(24, 40, 24, 24);
        // Over the list, below the look-away button: while the question is open the list waits.
        var dialog = QuizDialog.Build(panel, BelowView + 48 + 16, world.Quiz);

        var screen = (MarkerCameraScreen)panel.AddComponent(new MarkerCameraScreen
        {
            tracker = tracker,
            feed = feed,
            view = view,
            list = list.Content!.SceneObject,
            listView = list.SceneObject,
            heading = heading.SceneObject,
            dialog = dialog,
            empty = empty.SceneObject,
            hint = hint,
            why = why,
            state = state,
            guide = guide,
            lookAway = lookAway.SceneObject,
            spinner = spinnerObject,
            hub = hub,
            quizPicture = quizPicture,
        });
        panel.AddComponent(new MarkerPlacer { tracker = tracker, feed = feed, world = world, resized = screen.LayOutLive });
        panel.SetActive(false);
        world.Root.SetActive(false);

        BuildEntry(hub, panel, tracker);
        return panel;
    }

    /// <summary>The entry, on the left of the home's synchronisation row, opposite the "synchronise again" link.</summary>
    private static void BuildEntry(UIManager hub, SceneObject panel, MarkerTracker tracker)
    {
        if (hub.telaInstruct?.FindChild("SyncRow") is not { } row)
        {
            return;
        }
        var entry = WidgetFactory.Button(row, "CameraButton", EntryLabel, () => panel.SetActive(true));
        AccountForm.StyleAsLink(entry);
        entry.Rect.AnchorMin = Vector2.Zero;
        entry.Rect.AnchorMax = Vector2.Zero;
        entry.Rect.Pivot = Vector2.Zero;
        entry.Rect.SizeDelta = new Vector2(150f, 36f);
        entry.Rect.AnchoredPosition = Vector2.Zero;
        entry.GetComponentInChildren<TextWidget>()!.Alignment = HorizontalAlignment.Left;
        row.AddComponent(new CameraEntryGate { entry = entry.SceneObject, tracker = tracker });
    }

    /// <summary>A light row that tints with the primary colour when pointed at and pressed.</summary>
    public static ColourBlock RowColours(Colour normal) => new()
    {
        Normal = normal,
        Highlighted = UiColours.Lighten(UiColours.Primary, 0.92f),
        Pressed = UiColours.Lighten(UiColours.Primary, 0.82f),
        Disabled = UiColours.Background,
    };

    /// <summary>One row of the marker list: its picture and its name, the whole row a button.</summary>
    public static ButtonWidget Row(SceneObject list, string name, Picture? picture, Action show)
    {
        var row = WidgetFactory.Button(list, "Marker_" + name, name, show);
        row.Rect.SizeDelta = new Vector2(0, RowHeight);
        row.Colours = RowColours(UiColours.Surface);
        row.SceneObject.AddComponent<OutlineEffect>().Colour = UiColours.Border;
        var text = row.GetComponentInChildren<TextWidget>()!;
        text.Colour = UiColours.Text;
        text.Bold = false;
        text.Alignment = HorizontalAlignment.Left;
        text.Rect.Stretch(RowHeight + 16, 0, 8, 0);
        var thumb = WidgetFactory.Image(row.SceneObject, "Picture", Colour.White, picture);
        thumb.Rect.Place(0, 0.5f, 8, 0, RowHeight - 16, RowHeight - 16);
        thumb.Rect.Pivot = new Vector2(0, 0.5f);
        thumb.PreserveAspect = true;
        thumb.RaycastTarget = false;
        return row;
    }
}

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

/// <summary>
/// Shows the camera's entry while the device holds synchronised markers
/// (their data files on disk, as the version file names them) and no
/// synchronisation runs. A home built again after another screen has not
/// synchronised yet, so it reads the version file to know its markers.
/// </summary>
internal sealed class CameraEntryGate : Component
{
    public SceneObject? entry;
    public MarkerTracker? tracker;

    // The downloader's state when the markers were last counted: they change only with a synchronisation.
    private (Downloader?, bool, bool)? _counted;
    private bool _markers;

    protected override void EveryFrame()
    {
        var downloader = Downloader.instance;
        var state = (downloader, downloader is { IsSynchronising: true }, downloader is { HasSynchronised: true });
        if (_counted != state)
        {
            _counted = state;
            _markers = !state.Item2 && CountMarkers() > 0;
        }
        var show = !state.Item2 && _markers;
        if (entry is not null && entry.ActiveSelf != show)
        {
            entry.SetActive(show);
        }
    }

    private int CountMarkers()
    {
        if (DatabaseManager.instance is { } db && db.localDB.data.Count == 0)
        {
            db.ReadVersionFile();
        }
        return tracker?.Available().Count ?? 0;
    }
}
