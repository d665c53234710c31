using System.Collections;
using Connectivity;
using Platform;

namespace AppMenu;

/// <summary>
/// Shows short notices one at a time in the scene's notice box, in the order
/// they were queued: warnings (with the prefix "Aviso: ") and signs (as
/// given). Each stays open for its own delay, then the box plays its closing
/// state for one second; times are scaled game time.
/// </summary>
/// <remarks>
/// The box, its animation player and its text widget are scene data. A
/// manager without them (one that <see cref="instance"/> made on demand)
/// builds the standard notice box the first time it has something to show,
/// so no notice is ever silently lost. The manager must not sit on its own
/// box: the box is switched off between notices. The first manager of an
/// engine registers the notice box as the engine's <see cref="INoticeBoard"/>
/// and shows the warnings the layers below held until then.
/// </remarks>
public class WarningManager : Component
{
    private const float CloseSeconds = 1f;

    private static ref WarningManager? _instance => ref SharedInstance.Remembered<WarningManager>();

    /// <summary>True from the moment a notice is shown until its box has closed.</summary>
    public bool isDisplaying;

    /// <summary>The animation player on the notice box; the box's object is switched on and off through it.</summary>
    public AnimationPlayer? warningBoxAnimation;

    /// <summary>The widget that shows the notice text.</summary>
    public TextWidget? warningTextBox;

    public string animationPrefix = "Rect";

    public string closeAnim = "Close";

    public string openAnim = "Open";

    private List<WarningSign> warnings = new();

    private SteppedTask? display;

    // The scene's own manager, switched off, for which this one (made on demand meanwhile) keeps its queue.
    private WarningManager? heldFor;

    /// <summary>
    /// The active manager in the loaded scenes, searched on every read, or a
    /// new one on an object named "WarningManager". One made while the
    /// scene's own manager is switched off (the component alone) shows
    /// nothing: two boxes would show at once and out of order. It keeps its
    /// queue and hands it over, in order, when the scene's own is enabled again.
    /// </summary>
    public static WarningManager instance
    {
        get
        {
            var engine = Engine.Current;
            if (engine.Find<WarningManager>() is null)
            {
                var paused = engine.FindAll<WarningManager>(includeInactive: true)
                    .FirstOrDefault(m => !m.IsEnabled && m.heldFor is null && m.SceneObject.ActiveInHierarchy);
                var made = SharedInstance.FindActiveOrCreate(ref _instance, "WarningManager");
                made.heldFor = paused;
                return made;
            }
            return SharedInstance.FindActiveOrCreate(ref _instance, "WarningManager");
        }
    }

    /// <summary>The queue; its first element is on screen while <see cref="isDisplaying"/> is true.</summary>
    internal IReadOnlyList<WarningSign> Pending => warnings;

    public void DisplayWarning(string? warning) => DisplayWarning(warning, 5f);

    public void DisplayWarning(string? warning, float delayTime) => warnings.Add(new WarningSign("Aviso: " + warning, delayTime));

    public void DisplaySign(string? sign) => DisplaySign(sign, 5f);

    public void DisplaySign(string? sign, float delayTime) => warnings.Add(new WarningSign(sign ?? "", delayTime));

    protected override void Created()
    {
        foreach (var notice in MenuNoticeBoard.Offer(Engine))
        {
            if (notice.IsSign)
            {
                DisplaySign(notice.Text, notice.Seconds);
            }
            else
            {
                DisplayWarning(notice.Text, notice.Seconds);
            }
        }
    }

    protected override void EveryFrame()
    {
        if (heldFor is { } own)
        {
            if (own.IsDestroyed || own.SceneObject.IsDestroyed)
            {
                heldFor = null; // the scene's own is gone: this one shows its notices itself
            }
            else if (own.IsEnabled && own.SceneObject.ActiveInHierarchy)
            {
                own.warnings.AddRange(warnings);
                warnings.Clear();
                heldFor = null;
                SceneObject.Destroy();
                return;
            }
            else
            {
                return;
            }
        }
        if (warnings.Count > 0 && !isDisplaying)
        {
            ShowWarning(warnings[0]);
        }
    }

    protected override void Enabled() => ResetWhenTaskEnded();

    protected override void Disabled() => ResetWhenTaskEnded();

    /// <summary>
    /// Switching the manager's object off ends the display task; the notice
    /// on screen stays first in the queue and is shown again when it returns.
    /// Switching off only the component leaves the task running: the notice
    /// on screen finishes normally and the queue waits for the component.
    /// (An object switched off while the component was already off ends the
    /// task without a Disabled call, hence the check when it comes back.)
    /// </summary>
    private void ResetWhenTaskEnded()
    {
        if (isDisplaying && display is not { IsRunning: true })
        {
            isDisplaying = false;
            if (warningBoxAnimation is { IsDestroyed: false } player && !player.SceneObject.IsDestroyed)
            {
                player.SceneObject.SetActive(false);
            }
        }
    }

    private void ShowWarning(WarningSign warning)
    {
        if (warningBoxAnimation is null || warningTextBox is null)
        {
            NoticeBox.Complete(this);
        }
        warningTextBox!.Text = warning.warning;
        isDisplaying = true;
        display = StartTask(CallWarningScreen(warning));
    }

    private IEnumerator CallWarningScreen(WarningSign warning)
    {
        var box = warningBoxAnimation?.SceneObject;
        box?.SetActive(true);
        warningBoxAnimation?.Play(animationPrefix + openAnim);
        yield return Wait.Seconds(warning.delayTime);

        warningBoxAnimation?.Play(animationPrefix + closeAnim);
        yield return Wait.Seconds(CloseSeconds);

        warnings.RemoveAt(0);
        isDisplaying = false;
        box?.SetActive(false);
    }

    /// <summary>One queued notice: the exact text to show and the seconds the box stays open.</summary>
    public sealed class WarningSign
    {
        public string warning;

        public float delayTime;

        public WarningSign(string warning, float delayTime)
        {
            this.warning = warning;
            this.delayTime = delayTime;
        }
    }
}
