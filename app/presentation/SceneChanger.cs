using System.Collections;
using Platform;

namespace Presentation;

/// <summary>
/// Changes scenes behind the "Loading" screen: brings the loading screen in,
/// shows a title and a subtitle, unloads the old scene, loads the new one
/// while the bar fills (never more than 0.02 per frame nor more than 0.02
/// ahead of the real progress), plays the screen's "Open" trigger and goes.
/// The changer arrives with the "Loading" scene and persists until the end
/// of the change; the routine runs on a small persistent runner.
/// </summary>
public class SceneChanger : Component
{
    public const string LoadingSceneName = "Loading";
    public const string OpenTrigger = "Open";
    private const float Step = 0.02f;

    protected static ref SceneChanger? _instance => ref SharedInstance.Remembered<SceneChanger>();
    private static ref MonoInstance? _runner => ref Engine.Current.State<LoadRunner>().Value;

    /// <summary>The progress shown by the bar, 0 to 1 (it may end slightly above 1).</summary>
    public float progress;

    public ImageWidget? progressBar;

    public TextWidget? title;

    public TextWidget? subtitle;

    public AnimationPlayer? myAnim;

    /// <summary>The active changer in the loaded scenes, searched on every read; one is created when there is none.</summary>
    public static SceneChanger instance => SharedInstance.FindActiveOrCreate(ref _instance, nameof(SceneChanger));

    protected override void Created() => SceneObject.PersistAcrossLoads();

    public static void LoadScene(string sceneName) => LoadScene(sceneName, "", "");

    /// <summary>Starts the change on a new runner and returns at once.</summary>
    public static void LoadScene(string sceneName, string Title, string subTitle)
    {
        var temp = new SceneObject("TempMono");
        var copy = temp.Copy();
        _runner = copy.AddComponent<MonoInstance>();
        _runner.StartTask(LoadSceneAsync(sceneName, Title, subTitle));
    }

    public static IEnumerator LoadSceneAsync(string sceneName, string Title, string Subtitle)
    {
        var engine = Engine.Current;
        var previous = engine.Scenes.Active;
        yield return engine.Scenes.LoadInBackground(LoadingSceneName, LoadMode.Additive);

        var changer = instance;
        if (changer.title is not null)
        {
            changer.title.Text = Title;
        }
        if (changer.subtitle is not null)
        {
            changer.subtitle.Text = Subtitle;
        }
        yield return Wait.Seconds(2);

        var unload = engine.Scenes.Unload(previous);
        while (!unload.IsDone)
        {
            yield return Wait.EndOfFrame;
            changer.progress = unload.Progress;
            SetBar(changer, changer.progress);
        }

        var load = engine.Scenes.LoadInBackground(sceneName, LoadMode.Single);
        SetBar(changer, 0);
        changer.progress = 0;
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (changer.progress < 1f)
            {
                if (load.Progress > changer.progress)
                {
                    changer.progress += Step;
                }
                SetBar(changer, changer.progress);
            }
            if (changer.progress >= 1f && load.IsDone)
            {
                changer.myAnim?.SetTrigger(OpenTrigger);
                break;
            }
        }

        yield return Wait.Seconds(2);
        _runner?.DestroyThis();
        changer.SceneObject.Destroy();
    }

    private static void SetBar(SceneChanger changer, float value)
    {
        if (changer.progressBar is not null)
        {
            changer.progressBar.FillAmount = value;
        }
    }

    // The object that carries the running scene change, one per engine.
    private sealed class LoadRunner
    {
        public MonoInstance? Value;
    }
}
