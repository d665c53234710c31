using App360.Testing;
using AppScenes;
using Platform;

namespace Desktop.Tests;

/// <summary>
/// How long a tap on the home takes to give the user a working screen, and back: from the frame
/// that receives the mouse-up to the first frame in which a tap on the new screen's button would be
/// taken (the button is interactable and the top-most thing under the pointer there).
/// </summary>
public sealed class ScreenSpeedWindowTests
{
    private const double ToLightScreen = 0.300;
    private const double BackToHome = 0.500;

    [XvfbFact]
    public void Every_light_screen_takes_taps_within_300_ms_of_the_tap_and_the_home_within_500_ms_of_back()
    {
        using var s = WindowSession.Start(MainScene.Name);
        s.Until(() => Accepts(s, HomeTile(s, "AccountButton")), "the home's tiles taking taps");
        var report = new List<string>();
        foreach (var (tile, canvas) in new[]
        {
            ("AccountButton", "AccountCanvas"), ("SettingsEntry", "SettingsCanvas"), ("QuizEntry", "QuizCanvas"),
            ("ConquistasEntry", "BadgesCanvas"), ("AgendaEntry", "AgendaCanvas"), ("NovidadesEntry", "FeaturesCanvas"),
            ("ReceitasEntry", "InformationCanvas"),
        })
        {
            var button = HomeTile(s, tile);
            ScrollIntoView(s, button);
            var (there, thereFrames) = FromTapToInput(s, button, () => BackOf(s, canvas));
            report.Add($"{canvas}: {there * 1000:F0} ms ({thereFrames} frames)");
            Assert.True(there <= ToLightScreen, $"{tile} to {canvas} took {there * 1000:F0} ms\n" + string.Join('\n', report));
            var (back, backFrames) = FromTapToInput(s, BackOf(s, canvas)!, () => HomeTileIfShown(s, "AccountButton"));
            report.Add($"{canvas} back to the home: {back * 1000:F0} ms ({backFrames} frames)");
            Assert.True(back <= BackToHome, $"{canvas} back to the home took {back * 1000:F0} ms\n" + string.Join('\n', report));
        }
        Console.WriteLine(string.Join('\n', report));
    }

    /// <summary>Clicks <paramref name="button"/> and runs frames until the button <paramref name="next"/> finds takes taps.</summary>
    private static (double Seconds, int Frames) FromTapToInput(WindowSession s, ButtonWidget button, Func<ButtonWidget?> next)
    {
        using var click = s.StartClick(button);
        double? releasedAt = null;
        var pressed = false;
        var frames = 0;
        s.Until(() =>
        {
            // The frame's own input is cleared when it ends: the release shows as the button no longer held.
            if (releasedAt is null)
            {
                pressed |= s.Engine.Input.MouseHeld;
                if (pressed && !s.Engine.Input.MouseHeld)
                {
                    releasedAt = s.Engine.Time.RealTime;
                }
                return false;
            }
            frames++;
            return next() is { } target && Accepts(s, target);
        }, "the next screen taking taps after a tap on " + button.SceneObject.Name, 600);
        // The first frame that would take a tap is the one after the check held.
        s.Frames(1);
        var seconds = s.Engine.Time.RealTime - releasedAt!.Value;
        s.Until(() => click.HasExited, "the click over", 120);
        return (seconds, frames + 1);
    }

    private static bool Accepts(WindowSession s, ButtonWidget button)
    {
        if (button.IsDestroyed || !button.IsInteractable || !button.SceneObject.ActiveInHierarchy)
        {
            return false;
        }
        var centre = button.SceneObject.GetComponent<WidgetRect>()!.ScreenRect.Centre;
        return PointerDispatcher.For(s.Engine).HitTest(centre)?.GetComponentInParent<ButtonWidget>() == button;
    }

    private static ButtonWidget HomeTile(WindowSession s, string name) =>
        HomeTileIfShown(s, name) ?? throw new InvalidOperationException("no home");

    private static ButtonWidget? HomeTileIfShown(WindowSession s, string name) =>
        s.Engine.FindObject("MainCanvas")?.FindNamed<ButtonWidget>(name);

    private static ButtonWidget? BackOf(WindowSession s, string canvas) =>
        s.Engine.FindObject(canvas) is { } root ? root.FindNamed<ButtonWidget>("Back") : null;

    private static void ScrollIntoView(WindowSession s, ButtonWidget button)
    {
        var list = button.SceneObject.GetComponentInParent<ScrollViewWidget>();
        for (var i = 0; list is not null && i < 10 && !Accepts(s, button); i++)
        {
            s.Wheel(list, 1);
        }
    }
}
