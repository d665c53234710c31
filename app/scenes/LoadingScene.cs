using Platform;
using Presentation;

namespace AppScenes;

/// <summary>
/// The loading screen the scene changer brings in: a title, a subtitle and a
/// progress bar over the whole screen, fading in as it arrives and out on
/// the "Open" trigger. The changer sits on the screen's root object, so the
/// whole screen persists until the change ends.
/// </summary>
public static class LoadingScene
{
    public const string Name = SceneChanger.LoadingSceneName;

    public static void Build(Scene scene)
    {
        var canvas = WidgetFactory.Canvas("SceneChanger", sortOrder: 100, background: UiColours.Background);
        var root = canvas.SceneObject;
        // The background shields the scenes beneath from clicks while the change runs.
        root.FindChild("Background")!.GetComponent<ImageWidget>()!.RaycastTarget = true;

        var title = WidgetFactory.Text(root, "Title", "", 28, bold: true, HorizontalAlignment.Centre);
        title.Rect.Place(0.5f, 0.5f, 0, -64, 492, 40);
        var subtitle = WidgetFactory.Text(root, "Subtitle", "", 18, alignment: HorizontalAlignment.Centre, colour: UiColours.TextSecondary);
        subtitle.Rect.Place(0.5f, 0.5f, 0, -20, 492, 32);

        var track = WidgetFactory.Image(root, "ProgressTrack", UiColours.Border);
        track.Rect.Place(0.5f, 0.5f, 0, 32, 392, 8);
        track.CornerRadius = 4;
        var bar = WidgetFactory.Image(track.SceneObject, "ProgressBar", UiColours.Primary);
        bar.Rect.Stretch();
        bar.CornerRadius = 4;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;

        var anim = root.AddComponent<AnimationPlayer>();
        anim.UseRealTime = true;
        anim.Define("Loading_Show", AnimationStates.FadeIn(0.25f));
        anim.Define("Loading_Open", AnimationStates.FadeOut(0.4f));
        anim.DefineTrigger(SceneChanger.OpenTrigger, "Loading_Open");
        anim.Play("Loading_Show");

        var changer = root.AddComponent<SceneChanger>();
        changer.title = title;
        changer.subtitle = subtitle;
        changer.progressBar = bar;
        changer.myAnim = anim;
        root.AddComponent<LoadingBackKey>();
    }
}
