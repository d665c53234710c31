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
        // The list is hidden while the camera is live, and a reopened screen lists its markers then too.
        var text = row.GetComponentInChildren<TextWidget>(includeInactive: true)!;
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
