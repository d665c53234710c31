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
/// <remarks>
/// One change at a time: a <see cref="LoadScene(string, string, string)"/>
/// while a change runs is kept and started once that change has cleaned up
/// (the latest such call wins, and a call for the scene the change is already
/// going to has nothing to add). Two changes side by side would share the one
/// loading screen, and the first one's clean-up would destroy the second's
/// runner and leave its loading screen up for good.
/// </remarks>
public class SceneChanger : Component
{
    public const string LoadingSceneName = "Loading";
    public const string OpenTrigger = "Open";
    private const float Step = 0.02f;

    protected static ref SceneChanger? _instance => ref SharedInstance.Remembered<SceneChanger>();
    private static LoadRunner Change => Engine.Current.State<LoadRunner>();

    private static ref MonoInstance? _runner => ref Change.Value;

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

    /// <summary>Whether a change is running (from its start until it has cleaned up).</summary>
    public static bool IsChanging => Change.Task is { IsDone: false };

    /// <summary>
    /// Starts the change on a new runner and returns at once; during a running
    /// change, keeps the call until that change has cleaned up.
    /// </summary>
    public static void LoadScene(string sceneName, string Title, string subTitle)
    {
        var change = Change;
        if (IsChanging)
        {
            change.Next = sceneName == change.Target ? null : (sceneName, Title, subTitle);
            return;
        }
        change.Next = null;
        change.Target = sceneName;
        var temp = new SceneObject("TempMono");
        var copy = temp.Copy();
        _runner = copy.AddComponent<MonoInstance>();
        change.Task = _runner.StartTask(LoadSceneAsync(sceneName, Title, subTitle));
    }

    /// <summary>
    /// Goes to <paramref name="sceneName"/> at once, without a loading screen: a running change is
    /// dropped where it stands (its loading screen, its pending load and the call kept meanwhile),
    /// so the back key while "Carregando" shows leaves at once instead of after the change.
    /// </summary>
    public static void GoInstead(string sceneName)
    {
        var change = Change;
        // The back key reaches the loading screen and the scene under it in the same frame: one load.
        var frame = Engine.Current.Time.FrameCount;
        if (change.WentTo == (frame, sceneName))
        {
            return;
        }
        change.WentTo = (frame, sceneName);
        if (IsChanging)
        {
            if (change.Loading is { IsDone: false } pending)
            {
                Engine.Current.Scenes.Cancel(pending);
            }
            _runner?.DestroyThis();
            _runner = null;
            if (_instance is { IsDestroyed: false } changer)
            {
                changer.SceneObject.Destroy();
            }
            change.Task = null;
            change.Target = null;
            change.Next = null;
            change.Loading = null;
        }
        Engine.Current.Scenes.Load(sceneName);
    }

    /// <summary>The change is over: the call kept meanwhile, if any, starts now.</summary>
    private static void Finished()
    {
        var change = Change;
        change.Task = null;
        change.Target = null;
        if (change.Next is var (sceneName, title, subtitle))
        {
            change.Next = null;
            LoadScene(sceneName, title, subtitle);
        }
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
        Change.Loading = load;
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
        Finished();
    }

    private static void SetBar(SceneChanger changer, float value)
    {
        if (changer.progressBar is not null)
        {
            changer.progressBar.FillAmount = value;
        }
    }

    // The running scene change, one per engine: its runner, its task, where
    // it goes, and the change asked for meanwhile.
    private sealed class LoadRunner
    {
        public MonoInstance? Value;
        public SteppedTask? Task;
        public string? Target;
        public (string Scene, string Title, string Subtitle)? Next;
        public SceneOperation? Loading;
        public (long Frame, string Scene)? WentTo;
    }
}
